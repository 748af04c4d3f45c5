/*
 * Duels three bosses on seeds 1 to 8, walking the hero in before each fight, and prints every
 * result as a Markdown table row. It asserts nothing about the outcome, so a lost duel still
 * passes.
 */
using Xunit.Abstractions;

namespace Duskwend.Bot.Tests;

public sealed class DuelTable(ITestOutputHelper output)
{
    [Theory]
    [InlineData("knight")]
    [InlineData("mech")]
    [InlineData("butcher")]
    public void Table(string boss)
    {
        for (var seed = 1; seed <= 8; seed++)
        {
            using var duel = new BossDuel(BossArena.Named(boss), seed);
            duel.WalkIn();
            var r = duel.Fight();
            output.WriteLine($"| {boss} | {seed} | {(r.Won ? "won" : "lost")} | {r.GameSeconds:0.0} | {r.HitsTaken} | {(r.HeroDeaths > 0 ? "yes" : "no")} | {r.Swings} | {r.Rolls} | {r.Heals} | at {duel.Hero.Transform.Position}");
        }
    }
}
