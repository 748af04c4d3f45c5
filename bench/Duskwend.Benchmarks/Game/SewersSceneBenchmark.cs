using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Navigation;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend_AI;

namespace Duskwend.Benchmarks.Game;

/// <summary>
/// One headless frame of the sewers with 40 regular enemies of every kind chasing and striking at the
/// hero, who keeps running a loop through the flooded chamber (he cannot be hurt, so the fight never
/// ends). One frame per iteration, so the percentiles are frame times.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Settings))]
public class SewersSceneBenchmark
{
    private static readonly string[] Kinds = ["grunt", "swordsman", "assassin", "berserker", "shield_bearer", "brute"];

    private HeadlessHost host = null!;

    [Params(40)]
    public int Enemies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            RethrowComponentErrors = false,
        });
        host.LoadScene("SewersScene");
        var world = host.World;
        var nav = world.GetSystem<NavigationSystem>();
        var placed = new List<AI_Base>();
        world.FindObjectsOfType(placed);
        for (var i = placed.Count; i < Enemies; i++)
        {
            // Spread over both halves of the flooded chamber, on the mesh.
            var k = i - placed.Count;
            var spot = new Vector3(-10f + k % 6 * 4f, 0f, k % 2 == 0 ? 26f + k / 6 * 2.2f : 38.5f + k / 6 * 2f);
            if (!nav.SamplePosition(spot, out var hit, 4f))
            {
                throw new InvalidOperationException($"no mesh near {spot}");
            }

            world.Instantiate("enemies/" + Kinds[i % Kinds.Length], hit.position, Quaternion.Identity);
        }

        host.Step();
        placed.Clear();
        world.FindObjectsOfType(placed);
        if (placed.Count != Enemies)
        {
            throw new InvalidOperationException($"{placed.Count} enemies instead of {Enemies}");
        }

        foreach (var enemy in placed)
        {
            enemy.detectDistance = 120f; // the whole level hunts the hero
        }

        var hero = world.Find("Player")!;
        hero.GetComponent<Health>()!.isInvinsible = true;
        hero.AddComponent<LoopRunner>();

        // Warm up: every enemy found the hero, paths planned, attacks and hurt states visited.
        host.Step(900);
        var chasing = placed.Count(e => e.enemy is not null);
        if (chasing != Enemies || world.ErrorCount > 0)
        {
            throw new InvalidOperationException($"{chasing} of {Enemies} enemies chase the hero; {world.ErrorCount} errors");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void StepFrame() => host.Step();

    private sealed class Settings : ManualConfig
    {
        public Settings()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithInvocationCount(1).WithUnrollFactor(1)
                .WithWarmupCount(300).WithIterationCount(3000).WithLaunchCount(1));
            AddColumn(new FramePercentileColumn(50), new FramePercentileColumn(95), new FramePercentileColumn(99));
        }
    }

    /// <summary>Runs the hero round the flooded chamber through both bridges at running speed.</summary>
    private sealed class LoopRunner : Component
    {
        private static readonly Vector3[] Loop = [new(-7f, 0f, 30f), new(-7f, 0f, 41f), new(7f, 0f, 41f), new(7f, 0f, 30f)];
        private CharacterController controller = null!;
        private int next;

        protected override void OnCreate()
        {
            controller = GetComponent<CharacterController>()!;
            controller.Enabled = false;
            Transform.Position = new Vector3(-7f, 0f, 28f);
            controller.Enabled = true;
        }

        protected override void OnUpdate()
        {
            var to = Loop[next] - Transform.Position;
            to.Y = 0f;
            if (to.LengthSquared() < 0.25f)
            {
                next = (next + 1) % Loop.Length;
                return;
            }

            controller.Move(Vector3.Normalize(to) * 4.5f * Time.DeltaTime + new Vector3(0f, -0.1f, 0f));
        }
    }
}

/// <summary>Loading the sewers from a cold content library: reading, building, checks and the navigation bake.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class SewersLoadBenchmark
{
    private HeadlessHost host = null!;

    [IterationSetup]
    public void Open() => host = new HeadlessHost(new HeadlessOptions
    {
        Content = new Engine.Content.ContentLibrary(Path.Combine(AppContext.BaseDirectory, "content")),
        RethrowComponentErrors = false,
    });

    [IterationCleanup]
    public void Close() => host.Dispose();

    [Benchmark]
    public void LoadSewers() => host.LoadScene("SewersScene");
}
