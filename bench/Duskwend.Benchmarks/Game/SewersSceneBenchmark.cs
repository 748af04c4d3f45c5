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
    private HeadlessHost host = null!;

    [Params(40)]
    public int Enemies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = SewersFight.Start(Enemies);
        host.World.Find("Player")!.AddComponent<LoopRunner>();

        // Warm up: every enemy found the hero, paths planned, attacks and hurt states visited.
        SewersFight.WarmUp(host, Enemies, 900);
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
