using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Duskwend.Bot;
using Duskwend.Engine.Hosting;
using Duskwend.Game.Core;

namespace Duskwend.Benchmarks.Game;

/// <summary>
/// The busy level with 40 enemies hunting the hero, who is played by the scripted fighter: its step (the
/// reading of every foe's swing, the hazards, the walls) and the world's frame, one per iteration. The
/// steady step should allocate nothing; the frame to compare with is the sewers frame of 40 enemies.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Settings))]
public class FighterBenchmark
{
    private HeadlessHost host = null!;
    private ScriptedFighter fighter = null!;
    private Health hero = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = SewersFight.Open(40, heroRuns: false);
        hero = host.World.Find("Player")!.GetComponent<Health>()!;
        fighter = new ScriptedFighter(host.World);
        for (var i = 0; i < 300; i++)
        {
            StepFighterAndFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        fighter.Dispose();
        host.Dispose();
    }

    [Benchmark]
    public void StepFighterAndFrame()
    {
        // His guard going down clears the level's invulnerability: he is kept standing so the fight goes on.
        if (hero.HealthNormalized() < 0.5f)
        {
            hero.HealToMax();
        }

        fighter.Step();
        host.Step();
    }

    private sealed class Settings : ManualConfig
    {
        public Settings()
        {
            AddJob(SewersFight.FrameJob(warmupFrames: 300, frames: 3000));
            AddColumn(SewersFight.FrameColumns());
        }
    }
}
