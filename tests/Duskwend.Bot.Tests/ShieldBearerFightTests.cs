/*
 * Fights the same foe twice from one seed, first with shieldDropSeconds at 0 and then at 1.6, and
 * compares the two records. Both duels build their own arena, so nothing carries over from the
 * first to the second.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace Duskwend.Bot.Tests;

/// <summary>A foe that raises its shield against swings, fought with blows timed to land as the shield falls.</summary>
public sealed class ShieldBearerFightTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Blows_timed_to_the_shields_fall_beat_it_sooner_than_swinging_into_the_shield(int seed)
    {
        FightRecord Fight(float shieldDropSeconds)
        {
            using var arena = new TrainingArena(seed);
            var foe = arena.Enemy("shield_bearer", new Vector3(0f, 0f, 4f));
            return arena.Fight(foe, maxGameSeconds: 120f, settings: new FighterSettings { guardFlinchers = true, shieldDropSeconds = shieldDropSeconds });
        }

        var plain = Fight(0f);
        var timed = Fight(1.6f);
        output.WriteLine($"into the shield: {plain}; timed: {timed}");
        // Only the timed duel has to be won.
        Assert.True(timed.Won, timed.ToString());
        Assert.Equal(0, timed.HeroDeaths);
        // The margin is relative: if the plain duel takes 80 s, the timed one must end in under 60
        // s.
        Assert.True(timed.GameSeconds < plain.GameSeconds * 0.75f, $"timed {timed.GameSeconds:0.0} s against {plain.GameSeconds:0.0} s");
        Assert.True(timed.Swings < plain.Swings, $"timed {timed.Swings} swings against {plain.Swings}");
    }
}
