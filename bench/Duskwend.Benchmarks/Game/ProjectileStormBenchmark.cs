using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Game.Projectiles;
using Duskwend_AI;

namespace Duskwend.Benchmarks.Game;

/// <summary>
/// One headless frame of the busy level (<see cref="SewersFight"/>, 40 enemies of which a third shoot: shooters,
/// cannons and wizards) with 60 projectiles of every kind kept in flight at the running hero from a ring about
/// him: as each one ends another leaves from the level's pool. The goal: p99 at most 20 % of 16.67 ms and
/// 0 bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Settings))]
public class ProjectileStormBenchmark
{
    private const int Enemies = 40;
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = SewersFight.Open(Enemies, ranged: (Enemies + 2) / 3);
        var world = host.World;
        var shooters = new List<Generic_Shooter>();
        var cannons = new List<CannonEnemy>();
        world.FindObjectsOfType(shooters);
        world.FindObjectsOfType(cannons);
        if ((shooters.Count + cannons.Count) * 3 < Enemies)
        {
            throw new InvalidOperationException($"only {shooters.Count} shooters and {cannons.Count} cannons of {Enemies} enemies");
        }

        var storm = world.CreateObject("Storm").AddComponent<ProjectileStorm>();
        host.Step(300);
        if (storm.InFlight < 55)
        {
            throw new InvalidOperationException($"only {storm.InFlight} projectiles in flight");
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
            AddJob(SewersFight.FrameJob(warmupFrames: 300, frames: 3000));
            AddColumn(SewersFight.FrameColumns());
        }
    }
}
