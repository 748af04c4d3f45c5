using System.Numerics;
using Duskwend.Engine.Hosting;
using Duskwend_AI;

namespace Duskwend.Benchmarks.Game;

/// <summary>
/// The demon's fight on its ash field: the demon loops through its dashes and blasts, combos, fireballs and
/// vanishings, thirsting below its threshold, while the hero (who cannot be hurt) runs a square round the
/// field, out of the demon's reach now and then. One frame per iteration, held to the busy level's budget.
/// </summary>
public class DemonFightBenchmark : FightFrameBenchmark
{
    protected override HeadlessHost Open()
    {
        var host = Load("DemonArena", seed: 5);
        host.Step();
        HeroLoop.Run(Hero(host), [new(-7f, 0f, 7f), new(-7f, 0f, 19f), new(7f, 0f, 19f), new(7f, 0f, 7f)]);
        var demon = StartFight<Demon>(host, demon =>
        {
            // The second phase, so every landed blow also drinks.
            var health = demon.GetHealth();
            health.TakeDamage(health.HealthPoints * 0.7f, false, null);
        });

        // Two whole loops: the dash, the blast, the follow-ups, the casual spell, the vanishing and the start-over.
        WarmUp(host, 60 * 30, "the fight", () => demon.activated && demon.hasVampirism);
        return host;
    }
}
