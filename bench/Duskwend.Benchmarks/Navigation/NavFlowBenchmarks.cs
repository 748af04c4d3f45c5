using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Navigation;
using Duskwend.Engine.Physics;

namespace Duskwend.Benchmarks.Navigation;

/// <summary>
/// An agent walking the long way through generated corridor and room levels (agent radius 0.25, one-metre
/// corridors). The setup walks every level and reports the worst ratio of the time taken to the time the
/// path needs at full speed (goal at most 1.2) and the longest stand-still (goal at most 0.5 s); the
/// benchmark is one frame of such a walk.
/// </summary>
[MemoryDiagnoser]
public class NavWalkBenchmark
{
    private const int Levels = 30;
    private HeadlessHost host = null!;
    private NavAgent agent = null!;
    private GridLevel level = null!;

    [GlobalSetup]
    public void Setup()
    {
        var worstRatio = 0f;
        var worstStall = 0f;
        var walked = 0;
        var totalLength = 0f;
        for (var seed = 1; seed <= Levels; seed++)
        {
            var (ratio, stall, length) = Walk(GridLevel.Generate(seed, 60, 14));
            if (length < 30f)
            {
                continue; // a short path is mostly speeding up and braking
            }

            walked++;
            totalLength += length;
            worstRatio = MathF.Max(worstRatio, ratio);
            worstStall = MathF.Max(worstStall, stall);
        }

        Console.WriteLine($"// walks: {walked} paths of 30 m or more (mean {totalLength / Math.Max(1, walked):F0} m), worst time ratio {worstRatio:F3}, longest stand-still {worstStall:F2} s");
        level = GridLevel.Generate(1, 60, 14);
        host = new HeadlessHost(new HeadlessOptions { ContentRoot = Path.GetTempPath() });
        level.Build(host.World, 0.25f);
        agent = Spawn(host, level.Start);
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void WalkFrame()
    {
        if (!agent.hasPath || agent.remainingDistance < 0.05f)
        {
            agent.Warp(level.Start);
            agent.SetDestination(level.Goal);
        }

        host.Step();
    }

    private static NavAgent Spawn(HeadlessHost host, Vector3 at)
    {
        ObjectBuilder.Create(host.World, "Walker").At(at).With(out NavAgent walker, a => a.radius = 0.25f).Build();
        return walker;
    }

    private static (float Ratio, float Stall, float Length) Walk(GridLevel grid)
    {
        using var host = new HeadlessHost(new HeadlessOptions { ContentRoot = Path.GetTempPath() });
        grid.Build(host.World, 0.25f);
        var walker = Spawn(host, grid.Start);
        host.Step();
        walker.SetDestination(grid.Goal);
        host.Step();
        if (walker.pathStatus != NavMeshPathStatus.Complete)
        {
            return (0f, 0f, 0f);
        }

        var length = walker.Path.Length;
        var frames = 1;
        var still = 0;
        var longest = 0;
        while (Vector3.Distance(walker.Transform.Position, grid.Goal) > 0.05f && frames < 60 * 300)
        {
            var before = walker.Transform.Position;
            host.Step();
            frames++;
            still = Vector3.Distance(walker.Transform.Position, before) < walker.speed * 0.05f / 60f ? still + 1 : 0;
            longest = Math.Max(longest, still);
        }

        return (frames * host.FrameTime / (length / walker.speed), longest * host.FrameTime, length);
    }
}

/// <summary>
/// 160 agents on the level-sized mesh all re-planning in one frame (their destination jumps across the
/// level every frame). The budget spreads the searches over frames, so the busiest frame's query cost is
/// the burst frame less the quiet one (the same agents walking with nothing to plan); goal at most 1 ms.
/// </summary>
[MemoryDiagnoser]
public class NavBurstBenchmark
{
    private const int Agents = 160;
    private readonly List<NavAgent> agents = [];
    private readonly Vector3[] targets = [new(-50f, 0f, -50f), new(50f, 0f, 50f)];
    private HeadlessHost host = null!;
    private int flip;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessOptions { ContentRoot = Path.GetTempPath() });
        BenchLevel.Build(host.World);
        var random = new Random(5);
        for (var i = 0; i < Agents; i++)
        {
            var p = new Vector3(random.NextSingle() * 100f - 50f, 0f, random.NextSingle() * 100f - 50f);
            ObjectBuilder.Create(host.World, $"Enemy{i}").At(p).With(out NavAgent agent).Build();
            agents.Add(agent);
        }

        host.Step();
        var nav = host.World.GetSystem<NavigationSystem>();
        ReportFrames(nav, 0);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Every agent asks for a new path each frame: the budget is spent in full every frame.</summary>
    [Benchmark]
    public void BurstFrame()
    {
        var target = targets[flip ^= 1];
        foreach (var agent in agents)
        {
            agent.SetDestination(target);
        }

        host.Step();
    }

    /// <summary>The same agents with nothing to plan.</summary>
    [Benchmark(Baseline = true)]
    public void QuietFrame()
    {
        foreach (var agent in agents)
        {
            agent.isStopped = true;
        }

        host.Step();
        foreach (var agent in agents)
        {
            agent.isStopped = false;
        }
    }

    private void ReportFrames(NavigationSystem nav, int target)
    {
        // How a single burst drains: the frames it takes, and the search nodes of one such query.
        foreach (var agent in agents)
        {
            agent.SetDestination(targets[target]);
        }

        var frames = 0;
        do
        {
            host.Step();
            frames++;
        }
        while (nav.PendingPathCount > 0 && frames < 1000);

        var mesh = nav.Mesh;
        var path = new NavMeshPath();
        mesh.LastSearchNodes = 0;
        foreach (var agent in agents)
        {
            mesh.CalculatePath(agent.nextPosition, targets[1 - target], path);
        }

        Console.WriteLine($"// burst of {agents.Count}: answered over {frames} frames (budget {nav.PathSearchBudget} nodes a frame), {mesh.LastSearchNodes / agents.Count} nodes a query");
    }
}

/// <summary>
/// A cold load of the level-sized scene in a fresh world: with the bake read from the cache, and with the
/// cache turned off (the bake voxelised). Goal: cached at most a third of uncached.
/// </summary>
[MemoryDiagnoser]
public class NavLoadBenchmark
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "duskwend-bench-navcache");

    [Params(true, false)]
    public bool Cached { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }

        Load(useCache: true); // writes the cache
    }

    [Benchmark]
    public bool ColdLoad() => Load(Cached) == Cached ? Cached : throw new InvalidOperationException("the cache was not used as asked");

    /// <summary>Loads the level in a fresh world; true when its bake came from the cache.</summary>
    private bool Load(bool useCache)
    {
        using var host = new HeadlessHost(new HeadlessOptions { ContentRoot = Path.GetTempPath(), DataFolder = data });
        var nav = host.World.GetSystem<NavigationSystem>();
        nav.UseBakeCache = useCache;
        host.World.Scenes.Register("Level", _ => BenchLevel.Build(host.World));
        host.LoadScene("Level");
        return nav.LastBakeFromCache;
    }
}
