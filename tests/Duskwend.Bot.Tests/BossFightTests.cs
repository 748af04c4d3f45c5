/*
 * Runs fights in the training arena against a brute that carries a bare Boss subclass, so the
 * fight runner and the fighter's choice of foe are tested without a boss scene. xUnit builds a new
 * instance for each test, so each one gets its own arena with the same seed and disposes it
 * afterwards.
 */
using System.Numerics;
using Duskwend_AI;
using Xunit.Abstractions;

namespace Duskwend.Bot.Tests;

/// <summary>A whole fight against any boss: a brute given the boss base stands in for the real ones.</summary>
public sealed class BossFightTests(ITestOutputHelper output) : IDisposable
{
    private readonly TrainingArena arena = new(seed: 9);

    public void Dispose() => arena.Dispose();

    private sealed class YardBoss : Boss
    {
    }

    private YardBoss Boss(Vector3 at) => arena.Enemy("brute", at).Object.AddComponent<YardBoss>();

    [Fact]
    public void The_fight_starts_the_boss_and_ends_when_it_falls()
    {
        // The arena's HUD carries the boss bar: its half-second intro starts the fight.
        var boss = Boss(new Vector3(0f, 0f, 4f));
        arena.Host.Step();
        Assert.False(boss.IsActivated());
        // One second outlasts the half-second intro, so the boss is active by the end, and the
        // next run carries on with the same boss.
        BossFight.Run(arena.Host, boss, maxGameSeconds: 1f);
        Assert.True(boss.IsActivated());

        var record = BossFight.Run(arena.Host, boss, maxGameSeconds: 300f);
        output.WriteLine(record.ToString());
        Assert.True(record.Won, record.ToString());
        Assert.True(boss.defeated);
        Assert.Equal(0, record.HeroDeaths);
        Assert.InRange(record.GameSeconds, 1f, 300f);
    }

    [Fact]
    public void A_boss_is_fought_before_a_nearer_enemy()
    {
        var grunt = arena.Enemy("grunt", new Vector3(0f, 0f, -3f));
        // The boss stands 10 from the origin and the grunt only 3, so a choice by distance alone
        // would pick the grunt.
        var boss = Boss(new Vector3(0f, 0f, 10f));
        using var fighter = new ScriptedFighter(arena.World);
        fighter.Step();
        Assert.Same(boss.GetHealth(), fighter.Foe);
        Assert.NotSame(grunt, fighter.Foe);
    }

    [Fact]
    public void A_still_hero_loses_the_fight_in_time()
    {
        var boss = Boss(new Vector3(0f, 0f, 4f));
        var record = BossFight.Run(arena.Host, boss, maxGameSeconds: 120f, FighterSettings.StandStill);
        Assert.True(record.Lost);
        Assert.Equal(1, record.HeroDeaths);
        // Staying under the limit shows that the hero's death ended the fight, not the clock.
        Assert.True(record.GameSeconds < 120f);
    }
}
