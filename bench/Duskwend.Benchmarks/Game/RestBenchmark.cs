using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Duskwend.Engine.Hosting;
using Duskwend.Game.Progression;
using Duskwend_AI;

namespace Duskwend.Benchmarks.Game;

/// <summary>
/// A rest at the sewers' entrance bonfire in the middle of a fight with 40 enemies, some of them slain:
/// the frame of the rest (every enemy revived and sent home, the hero seated, the fade started), and the
/// steady frames of the seated hero once the fade is over.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Settings))]
public class RestBenchmark
{
    private HeadlessHost host = null!;
    private BonFireMenu menu = null!;
    private List<AI_Base> enemies = null!;

    [Params(40)]
    public int Enemies { get; set; }

    [GlobalSetup(Target = nameof(RestFrame))]
    public void SetupRest() => Open();

    [GlobalSetup(Target = nameof(SteadyFrameAfterRest))]
    public void SetupSteady()
    {
        Open();
        menu.FireInteract();
        host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Back on his feet in the fight, with a few enemies slain, before each rest.</summary>
    [IterationSetup(Target = nameof(RestFrame))]
    public void StandAndFight()
    {
        menu.StandUp();
        host.Step(60);
        for (var i = 0; i < enemies.Count; i += 4)
        {
            var health = enemies[i].myHealth;
            if (!health.IsDead())
            {
                health.TakeDamage(health.HealthPoints + 1f, false, null);
            }
        }

        host.Step(10);
    }

    [Benchmark]
    public void RestFrame()
    {
        menu.FireInteract();
        host.Step();
    }

    [Benchmark]
    public void SteadyFrameAfterRest() => host.Step();

    private void Open()
    {
        host = SewersFight.Open(Enemies, heroRuns: false);
        enemies = [];
        host.World.FindObjectsOfType(enemies);
        menu = host.World.FindObjectOfType<BonFireMenu>()!;
        menu.FireInteract();
        host.Step(60);
    }

    private sealed class Settings : ManualConfig
    {
        public Settings()
        {
            AddJob(SewersFight.FrameJob(80, 200));
            AddColumn(SewersFight.FrameColumns());
        }
    }
}
