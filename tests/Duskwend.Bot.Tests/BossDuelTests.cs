/*
 * Plays whole boss fights in the real arena scenes and checks how they end. Both theories go
 * through WalkedIn, which builds a BossDuel and takes the hero through the gate until the boss is
 * active, then Fight runs the scripted fighter and returns the record the assertions read. One
 * theory demands a win that cost at least one hit, the other a loss for a hero who does nothing.
 */
using Duskwend_AI;
using Xunit.Abstractions;

namespace Duskwend.Bot.Tests;

/// <summary>
/// The scripted fighter against the first three bosses in their own arenas, walked in through the gate with
/// what a player has at that point of the campaign.
/// </summary>
public sealed class BossDuelTests(ITestOutputHelper output)
{
    public static TheoryData<string, int> Duels => new()
    {
        { "knight", 1 },
        { "knight", 3 },
        { "mech", 1 },
        { "mech", 3 },
        { "butcher", 1 },
        { "butcher", 3 },
    };

    /// <summary>
    /// The walk comes first because WalkIn is what sets SawIntroduction and starts the fight. The
    /// caller owns the returned duel and must dispose it, which shuts down its host.
    /// </summary>
    private static BossDuel WalkedIn(string boss, int seed)
    {
        var duel = new BossDuel(BossArena.Named(boss), seed);
        Assert.True(duel.WalkIn(), $"walking through the gate does not start the {boss}'s fight (the hero stands at {duel.Hero.Transform.Position})");
        Assert.True(duel.SawIntroduction, "the introduction's camera never went live");
        Assert.True(duel.World.FindObjectOfType<BossHPAppear>()!.realUI!.Object.ActiveSelf, "the bar is not shown once the fight started");
        return duel;
    }

    [Theory]
    [MemberData(nameof(Duels))]
    public void The_fighter_beats_the_boss_within_five_minutes_but_not_untouched(string boss, int seed)
    {
        using var duel = WalkedIn(boss, seed);
        // Without settings the fighter keeps its defaults apart from the arena's reach, for
        // instance 3.5 for the butcher.
        var record = duel.Fight();

        output.WriteLine($"{boss}, seed {seed}, hero {duel.HeroHealth.GetMaxHealth():0} health: {record}");
        Assert.True(record.Won, record.ToString());
        Assert.Equal(0, record.HeroDeaths);
        Assert.InRange(record.GameSeconds, 1f, 300f);
        Assert.True(record.HitsTaken >= 1, $"the {boss} never touched the fighter: {record}");
        Assert.True(duel.Boss.defeated);
    }

    [Theory]
    [InlineData("knight")]
    [InlineData("mech")]
    [InlineData("butcher")]
    public void A_hero_who_only_stands_there_dies(string boss)
    {
        using var duel = WalkedIn(boss, seed: 5);
        var record = duel.Fight(FighterSettings.StandStill);

        output.WriteLine($"{boss}, standing still: {record}");
        Assert.True(record.Lost, record.ToString());
        Assert.Equal(1, record.HeroDeaths);
        // The boss must still stand, so a fight in which both fall does not pass.
        Assert.False(duel.Boss.GetHealth().IsDead());
    }
}
