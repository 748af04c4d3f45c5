/*
 * Measures three costs of navigation: whole frames with chasing agents, single queries against a
 * finished mesh, and the bake itself. Each class builds its own headless host over the same bench
 * level in its setup, which BenchmarkDotNet runs before the timed calls, and disposes it in its
 * cleanup. Setup leaves its results in fields, and the timed methods only read or advance those,
 * so level building stays out of the figures. Random numbers come from fixed seeds, so runs stay
 * comparable.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Navigation;
using Duskwend.Engine.Physics;

namespace Duskwend.Benchmarks.Navigation;

/// <summary>
/// 40 agents chasing a moving target on a level-sized mesh: one whole headless frame, with the
/// destinations set every frame as the enemy brains do. Budget: 15 % of 16.67 ms, 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class NavChaseBenchmark
{
    private HeadlessHost host = null!;
    /// <summary>
    /// Filled by the scene callback in Setup and walked by Frame, so the level has to be loaded
    /// before a frame can chase anything.
    /// </summary>
    private readonly List<NavAgent> agents = [];
    private float angle;

    [Params(40)]
    public int Agents { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessOptions { ContentRoot = Path.GetTempPath() });
        _ = host.World.GetSystem<NavigationSystem>();
        host.World.Scenes.Register("Level", _ =>
        {
            BenchLevel.Build(host.World);
            var random = new Random(3);
            for (var i = 0; i < Agents; i++)
            {
                // NextSingle lies in [0, 1), so x and z fall in [-50, 50): a draw of 0.25 gives
                // -25.
                var p = new Vector3(random.NextSingle() * 100f - 50f, 0f, random.NextSingle() * 100f - 50f);
                ObjectBuilder.Create(host.World, $"Enemy{i}").Tagged("Enemy", 8).At(p)
                    .With(out NavAgent agent, a => a.stoppingDistance = 1.5f)
                    .With<CapsuleCollider>(c => c.center = new Vector3(0f, 1f, 0f)).Build();
                agents.Add(agent);
            }
        });
        host.LoadScene("Level");
        // Runs 600 untimed frames first, so the timed ones start with the chase under way. The
        // target has by then turned 600 × 0.00267 = 1.6 radians, about a quarter of its circle.
        for (var i = 0; i < 600; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void ChaseFrame() => Frame();

    private void Frame()
    {
        // The hero runs round a 25 m circle at about 4 m/s.
        angle += 4f / 25f / 60f;
        // The angle grows by 4 / 25 / 60 = 0.00267 radians a call, which is 0.067 m along the
        // circle. It carries over between calls, so each timed frame sees a new target.
        // Destinations are set before the step so that this frame works with them.
        var target = new Vector3(MathF.Cos(angle) * 25f, 0f, MathF.Sin(angle) * 25f);
        foreach (var agent in agents)
        {
            agent.SetDestination(target);
        }

        host.Step();
    }
}

/// <summary>Path queries on the level mesh: reachable pairs, and pairs whose end lies on an island.</summary>
[MemoryDiagnoser]
public class NavPathBenchmark
{
    /// <summary>
    /// Serves as both the array length and OperationsPerInvoke, so the reported time is for one
    /// query; the loops must run exactly this many times.
    /// </summary>
    private const int Queries = 10_000;
    private HeadlessHost host = null!;
    private NavMesh mesh = null!;
    /// <summary>
    /// One path object is handed to every query, which keeps the creation of result objects out of
    /// the memory figures.
    /// </summary>
    private readonly NavMeshPath path = new();
    private Vector3[] from = [];
    private Vector3[] to = [];
    private Vector3[] island = [];

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessOptions { ContentRoot = Path.GetTempPath() });
        BenchLevel.Build(host.World);
        mesh = host.World.GetSystem<NavigationSystem>().Mesh;
        var random = new Random(11);
        from = new Vector3[Queries];
        to = new Vector3[Queries];
        island = new Vector3[Queries];
        for (var i = 0; i < Queries; i++)
        {
            from[i] = RandomPoint(random, 55f, 0f);
            to[i] = RandomPoint(random, 55f, 0f);
            // Gives x in [-8, 8) and z in [72, 88), beyond the 55 m square the other points are
            // drawn from. These points are not snapped to the mesh.
            island[i] = new Vector3(random.NextSingle() * 16f - 8f, 0f, 80f + random.NextSingle() * 16f - 8f);
        }

        Console.WriteLine($"// mesh: {mesh.NodeCount} cells, {mesh.RectCount} rectangles, {mesh.RegionCount} regions, bake {host.World.GetSystem<NavigationSystem>().LastBakeMilliseconds:F0} ms");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(OperationsPerInvoke = Queries)]
    public int ReachablePath()
    {
        // The count is returned so that the compiler cannot drop the queries as unused work.
        var found = 0;
        for (var i = 0; i < Queries; i++)
        {
            if (mesh.CalculatePath(from[i], to[i], path))
            {
                found++;
            }
        }

        return found;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int UnreachablePath()
    {
        var found = 0;
        for (var i = 0; i < Queries; i++)
        {
            if (mesh.CalculatePath(from[i], island[i], path))
            {
                found++;
            }
        }

        return found;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int NearestPoint()
    {
        var found = 0;
        for (var i = 0; i < Queries; i++)
        {
            // The points in the array already lie on the mesh, so each is raised by 1 m to give
            // the search a distance to cover.
            if (mesh.SamplePosition(to[i] + new Vector3(0f, 1f, 0f), out _, 6f))
            {
                found++;
            }
        }

        return found;
    }

    private Vector3 RandomPoint(Random random, float half, float y)
    {
        // Draws points in the square from -half to half until one lies within 0.3 of the mesh,
        // then returns the mesh position rather than the draw. It needs walkable ground in that
        // square, or the loop would not end.
        while (true)
        {
            var p = new Vector3(random.NextSingle() * half * 2f - half, y, random.NextSingle() * half * 2f - half);
            if (mesh.SamplePosition(p, out var hit, 0.3f))
            {
                return hit.position;
            }
        }
    }
}

/// <summary>Baking the level-sized mesh (what a scene load pays without a cached bake).</summary>
[MemoryDiagnoser]
public class NavBakeBenchmark
{
    private HeadlessHost host = null!;
    private NavigationSystem nav = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessOptions { ContentRoot = Path.GetTempPath() });
        BenchLevel.Build(host.World);
        nav = host.World.GetSystem<NavigationSystem>();
        nav.UseBakeCache = false; // the voxelising itself, not the cache
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int Bake()
    {
        nav.Bake();
        // Returning the cell count gives the benchmark a result that depends on the bake.
        return nav.Mesh.NodeCount;
    }
}
