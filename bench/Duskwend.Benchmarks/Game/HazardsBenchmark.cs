using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Duskwend.Engine.Hosting;
using Duskwend.Game.Hazards;

namespace Duskwend.Benchmarks.Game;

/// <summary>
/// The busy level with 40 enemies and the hero's running loop laid with hazards he and the crowd keep
/// crossing: burning, slowing and stunning zones kept from going, and repeating fire and poison traps.
/// One frame per iteration; the steady frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Settings))]
public class HazardsBenchmark
{
    private static readonly (string Template, Vector3 At)[] Laid =
    [
        ("ArtilleryZone", new(-7f, 0f, 33f)),
        ("SlowZone", new(-7f, 0f, 38f)),
        ("StunZone", new(0f, 0f, 41f)),
        ("ArtilleryZone", new(7f, 0f, 38f)),
        ("FireTrap", new(7f, 0f, 33f)),
        ("PoisonTrap", new(-3f, 0f, 30f)),
        ("FireTrap", new(3f, 0f, 30f)),
        ("PoisonTrap", new(-3f, 0f, 41f)),
    ];

    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = SewersFight.Open(40);
        var world = host.World;
        foreach (var (template, at) in Laid)
        {
            KeptHazard.Lay(world, "hazards/" + template, at);
        }

        host.Step(300);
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
