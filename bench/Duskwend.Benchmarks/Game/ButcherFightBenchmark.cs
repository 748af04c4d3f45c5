using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Duskwend.Engine.Hosting;
using Duskwend.Game.Core;
using Duskwend_AI;

namespace Duskwend.Benchmarks.Game;

/// <summary>
/// The butcher's yard with the fight running on and on: a hero who cannot die stands in the yard while the
/// butcher hooks, eats, rages, slams and leaps through its whole cycle. One frame per iteration; the steady
/// frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Settings))]
public class ButcherFightBenchmark
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            Seed = 11,
        });
        host.LoadScene("BossArenaTest");
        host.Step();
        using var running = host.World.Enter();
        var hero = host.World.Find("Player")!;
        hero.GetComponent<Health>()!.SetMaxHealth(1e9f);
        hero.Transform.Position = new Vector3(0f, 0f, 9f);
        host.World.FindObjectOfType<Butcher>()!.Activate();
        host.Step(600);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void StepFrame() => host.Step();

    private sealed class Settings : ManualConfig
    {
        public Settings()
        {
            AddJob(SewersFight.FrameJob(warmupFrames: 300, frames: 3000));
            AddColumn(SewersFight.FrameColumns());
        }
    }
}
