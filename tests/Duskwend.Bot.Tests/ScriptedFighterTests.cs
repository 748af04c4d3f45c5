/*
 * Puts the fighter in the training arena and checks both that it wins and how it behaves: locking
 * on, rolling, drinking and keeping out of fire. Tests that watch behaviour step the fighter and
 * then the host frame by frame, while those that need only the result leave the loop to
 * arena.Fight or BossFight.Run. Every fight has a fixed seed and a time limit, so it can be
 * repeated and cannot go on for ever.
 */
using System.Numerics;
using Duskwend.Game.Core;
using Duskwend.Game.Hazards;
using Duskwend.Game.Player;
using Xunit.Abstractions;

namespace Duskwend.Bot.Tests;

/// <summary>The fighter against the shipped kinds in the training yard, through the player's own input.</summary>
public sealed class ScriptedFighterTests(ITestOutputHelper output)
{
    private static readonly Vector3 FoeStart = new(0f, 0f, 4f);

    [Theory]
    [InlineData("brute", 1)]
    [InlineData("brute", 7)]
    [InlineData("shooter", 1)]
    [InlineData("shooter", 7)]
    public void It_beats_a_brute_and_a_shooter_locked_on_and_alive(string kind, int seed)
    {
        using var arena = new TrainingArena(seed).WithPool();
        var foe = arena.Enemy(kind, FoeStart);
        var targetLock = arena.Hero.GetComponent<PlayerTargetLock>()!;
        var lockedOn = false;
        using var fighter = new ScriptedFighter(arena.World);
        for (var frame = 0; frame < 60 * 180 && !foe.IsDead() && !arena.HeroHealth.IsDead(); frame++)
        {
            fighter.Step();
            arena.Host.Step();
            // Gathered over the whole fight, since the lock need not still be held at the end. It
            // counts only when the locked target is this foe.
            lockedOn |= targetLock.targetMode && targetLock.target == foe.Transform;
        }

        // Closes the record before Won is read. When the 180 s run out or the hero falls with the
        // foe alive, false is passed in.
        fighter.Finish(foe.IsDead());
        output.WriteLine($"{kind}, seed {seed}: {fighter.Record}");
        Assert.True(fighter.Record.Won, $"{kind}: {fighter.Record}");
        Assert.Equal(0, fighter.Record.HeroDeaths);
        Assert.True(lockedOn, "the fighter never locked on to its foe");
    }

    [Fact]
    public void It_beats_a_grunt_and_a_swordsman_coming_at_it_together()
    {
        using var arena = new TrainingArena(2);
        var grunt = arena.Enemy("grunt", new Vector3(-2f, 0f, 4f));
        var swordsman = arena.Enemy("swordsman", new Vector3(2f, 0f, 4f));
        // This form of Run takes a condition instead of one boss, so the fight is won only when
        // both foes are dead.
        var record = BossFight.Run(arena.Host, () => grunt.IsDead() && swordsman.IsDead(), maxGameSeconds: 240f);
        output.WriteLine(record.ToString());
        Assert.True(record.Won, record.ToString());
        Assert.Equal(0, record.HeroDeaths);
    }

    [Fact]
    public void Rolling_out_of_the_brutes_wind_ups_takes_fewer_hits_than_standing_in_them()
    {
        // Builds a new arena with seed 3 each time, so the two fights start alike and differ only
        // in the roll setting.
        FightRecord Fight(bool roll)
        {
            using var arena = new TrainingArena(3);
            var brute = arena.Enemy("brute", FoeStart);
            return arena.Fight(brute, settings: new FighterSettings { rollOnWindUps = roll });
        }

        var rolling = Fight(roll: true);
        var standing = Fight(roll: false);
        output.WriteLine($"rolling: {rolling}; standing: {standing}");
        // The roll counts are checked first, as they show that the setting took effect; without
        // that, fewer hits would prove nothing about rolling.
        Assert.True(rolling.Rolls > 0);
        Assert.Equal(0, standing.Rolls);
        Assert.True(rolling.HitsTaken < standing.HitsTaken, $"rolling took {rolling.HitsTaken} hits, standing {standing.HitsTaken}");
    }

    [Fact]
    public void A_hero_who_only_stands_dies_to_a_brute()
    {
        using var arena = new TrainingArena(5);
        var brute = arena.Enemy("brute", FoeStart);
        var record = arena.Fight(brute, maxGameSeconds: 60f, settings: FighterSettings.StandStill);
        Assert.True(record.Lost);
        Assert.Equal(1, record.HeroDeaths);
        // Shows that StandStill really kept him from acting, so the death is not that of a fighter
        // who tried.
        Assert.Equal((0, 0, 0), (record.Swings, record.Rolls, record.Heals));
    }

    [Fact]
    public void Low_on_health_it_drinks_only_once_out_of_the_foes_reach()
    {
        using var arena = new TrainingArena(2);
        var brute = arena.Enemy("brute", new Vector3(0f, 0f, -4.5f));
        arena.HeroHealth.TakeDamage(75f, false, null);
        var potion = arena.Hero.GetComponent<HealPotion>()!;
        var charges = potion.GetItemAmount();
        using var fighter = new ScriptedFighter(arena.World);
        // Below any real distance, so a fighter who never drinks within the 20 s fails the check
        // against 2.6 m.
        var distanceAtDrink = -1f;
        for (var frame = 0; frame < 60 * 20 && fighter.Record.Heals == 0; frame++)
        {
            fighter.Step();
            // Measured before the host's step, at the moment the fighter decides to drink and
            // before either of them moves on.
            if (fighter.Record.Heals > 0)
            {
                distanceAtDrink = Vector3.Distance(arena.Hero.Transform.Position, brute.Transform.Position);
            }

            arena.Host.Step();
        }

        // One more frame for the potion to take effect before its charges and the hero's health
        // are read.
        arena.Host.Step();
        Assert.True(distanceAtDrink > 2.6f, $"drank {distanceAtDrink:0.00} m from a brute that reaches 2.6 m");
        Assert.Equal(charges - 1, potion.GetItemAmount());
        Assert.True(arena.HeroHealth.HealthNormalized() > 0.9f);
    }

    [Fact]
    public void It_steps_out_of_a_burning_zone_and_walks_round_one_on_its_way()
    {
        using var arena = new TrainingArena(4);
        var zone = KeptHazard.Lay(arena.World, "hazards/ArtilleryZone", arena.Hero.Transform.Position);
        using var fighter = new ScriptedFighter(arena.World);
        // Heights are dropped, so only the distance on the ground counts: within 1.8 m of the
        // centre is inside.
        bool Inside() => Vector3.Distance(arena.Hero.Transform.Position with { Y = 0f }, zone.Transform.Position with { Y = 0f }) < 1.8f;

        var frames = 0;
        for (; frames < 90 && Inside(); frames++)
        {
            fighter.Step();
            arena.Host.Step();
        }

        Assert.False(Inside(), "still in the fire after 1.5 s");

        // A second zone between him and a brute: he goes round it, never back in.
        var hero = arena.Hero.Transform.Position;
        // Both are placed from where the hero stands now, as he has just left the first zone: the
        // fire 3 m ahead and the brute 9 m ahead, on one straight line.
        var brute = arena.Enemy("brute", hero + new Vector3(0f, 0f, 9f));
        var between = KeptHazard.Lay(arena.World, "hazards/ArtilleryZone", hero + new Vector3(0f, 0f, 3f));
        for (var frame = 0; frame < 60 * 6; frame++)
        {
            fighter.Step();
            arena.Host.Step();
            var flat = arena.Hero.Transform.Position with { Y = 0f };
            Assert.True(Vector3.Distance(flat, between.Transform.Position with { Y = 0f }) > 1.8f, $"walked into the fire at {flat} on frame {frame}");
        }

        // Keeping out of the fire could also be done by standing still; ending within 4 m after
        // starting 9 m away shows that he went round it.
        Assert.True(Vector3.Distance(arena.Hero.Transform.Position, brute.Transform.Position) < 4f, "never closed in on the brute");
    }

    [Fact]
    public void The_same_seed_fights_the_same_fight()
    {
        FightRecord Fight()
        {
            using var arena = new TrainingArena(11);
            return arena.Fight(arena.Enemy("swordsman", FoeStart), maxGameSeconds: 60f);
        }

        var first = Fight();
        var second = Fight();
        // The records are compared as text, so everything that ToString prints must agree, not
        // just who won.
        Assert.Equal(first.ToString(), second.ToString());
    }
}
