/*
 * Plays whole butcher fights through scripted input, from the walk through the gate to a death.
 * One test leaves the hero idle and expects him to die; the other steers him with a small decision
 * routine that runs once per frame as the condition of the yard's StepUntil. That routine reads
 * the boss's animation state and stage, sets the movement axes and holds buttons for a single
 * frame, and ends the stepping as soon as either side is dead.
 */
using System.Numerics;
using Duskwend.Game.Audio;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;
using Duskwend.Game.Player;
using Duskwend_AI;
using Xunit.Abstractions;

namespace Duskwend.Game.Tests.Bosses;

/// <summary>The butcher's yard played headless with scripted input.</summary>
public sealed class ButcherPlayTests(ITestOutputHelper output)
{
    /// <summary>
    /// Walks the hero from the approach through the gate into the yard: the gate's volume plays the butcher's
    /// introduction, then its bar starts the fight.
    /// </summary>
    private static void WalkInAndStart(ButcherYard yard)
    {
        var input = yard.Host.World.Input;
        input.SetAxis("MoveY", 1f);
        // The limit counts frames, so 60 * 15 allows fifteen seconds at 60 frames per second.
        Assert.True(yard.Host.StepUntil(() => yard.Butcher.activated, 60 * 15), $"walking through the gate starts the fight (the hero stands at {yard.Hero.Transform.Position})");
        Assert.True(yard.Hero.Transform.Position.Z > 1f, "the fight starts with the hero inside the yard");
        input.SetAxis("MoveY", 0f);
        // The fight is already active here; this call puts the opening stage at the head of the
        // yard's stage list.
        yard.Start();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void A_hero_who_only_stands_in_the_yard_dies(int seed)
    {
        using var yard = new ButcherYard(seed);
        WalkInAndStart(yard);

        // Steps the host directly, so later stages are not noted in the yard's list; only the
        // hero's death matters here.
        Assert.True(yard.Host.StepUntil(yard.Hero.IsDead, 60 * 180), $"the hero still has {yard.Hero.HealthPoints} after three minutes");
        output.WriteLine($"seed {seed}: dead after {yard.Host.World.Time.TimeF:0.0} s");
    }

    [Fact]
    public void A_seasoned_hero_who_rolls_at_the_leap_and_strikes_in_the_openings_fells_the_butcher()
    {
        using var yard = new ButcherYard(seed: 3);
        var world = yard.Host.World;
        var input = world.Input;
        var hero = yard.Hero;

        // Late in the road the hero has some upgrades: more health and a heavier blow.
        hero.SetMaxHealth(180f);
        hero.GetComponent<Attack>()!.damage = 30f;
        var targetLock = hero.GetComponent<PlayerTargetLock>()!;
        var potion = hero.GetComponent<HealPotion>()!;
        WalkInAndStart(yard);
        Assert.Same(yard.Butcher.bossMusic, world.FindObjectOfType<AudioExecutable>()!.musicClip);

        var released = new List<string>();
        var hits = 0;
        hero.OnDamaged.Subscribe((_, _) => hits++);
        // Holds an action for one frame: the next run of the routine lets go of everything in the
        // list, so a later Press is a fresh press and not a continued hold.
        void Press(string action)
        {
            input.SetHeld(action, true);
            released.Add(action);
        }

        // Lies far enough in the past that the first lock-on passes the one-second wait at once.
        var lastLock = -10f;
        var locomotion = hero.GetComponent<CharacterLocomotion>()!;
        // Returning false means "keep stepping". Axes keep their last value across frames, so a
        // branch that returns early without setting them leaves the hero moving as before.
        var won = yard.StepUntil(() =>
        {
            foreach (var action in released)
            {
                input.SetHeld(action, false);
            }

            released.Clear();
            if (hero.IsDead() || yard.BossHealth.IsDead())
            {
                return true;
            }

            var state = yard.BossState;
            var toBoss = (yard.Butcher.Transform.Position - hero.Transform.Position) with { Y = 0f };
            var distance = toBoss.Length();
            // The lock is tried again only while it is off, and at most once a second, which gives
            // a press time to take effect.
            if (!targetLock.targetMode && world.Time.TimeF - lastLock > 1f)
            {
                Press("LockOn");
                lastLock = world.Time.TimeF;
            }

            if (hero.HealthNormalized() < 0.4f && potion.CanUse())
            {
                Press("Heal");
                return false;
            }

            // The leap back is the hook's warning: roll as he lands.
            if (state == "JumpBack")
            {
                // Waits out the first half of the leap, and presses nothing more while a roll is
                // under way.
                if (yard.Animator.GetCurrentStateInfo(0).NormalizedTime < 0.5f || locomotion.rolling)
                {
                    return false;
                }

                input.SetAxis("MoveX", 1f);
                // Pressing on every second frame leaves a released frame in between, so each try
                // counts as a new press.
                if (yard.Host.Frame % 2 == 0)
                {
                    Press("Roll");
                }

                return false;
            }

            // Guards the division: standing on the same spot gives a zero direction instead of an
            // invalid one.
            var dir = distance > 0.01f ? toBoss / distance : Vector3.Zero;
            var stage = yard.Butcher.stage;
            if (stage == ButcherStage.InRage && state != "StunAttack")
            {
                // Untouchable and charging: keep out of the slam's reach until it has fallen.
                input.SetAxis("MoveX", -dir.X);
                input.SetAxis("MoveY", -dir.Z);
                return false;
            }

            // The openings: the slam's recovery and the plain melee between swings.
            var opening = state == "StunAttack" || stage == ButcherStage.Ordinary;
            // He stops walking at 2 m but may strike from 2.6 m, so at 2.3 m he does both and does
            // not push into the butcher.
            input.SetAxis("MoveX", opening && distance > 2f ? dir.X : 0f);
            input.SetAxis("MoveY", opening && distance > 2f ? dir.Z : 0f);
            // One press in ten frames, at most six a second.
            if (opening && distance < 2.6f && yard.Host.Frame % 10 == 0)
            {
                Press("Attack");
            }

            return false;
        }, 240f);

        output.WriteLine($"after {world.Time.TimeF:0.0} s: hero {hero.HealthPoints:0} ({hits} hits taken), butcher {yard.BossHealth.HealthPoints:0}; stages {string.Join(" ", yard.StageOrder)}");
        // True for either death, or false when time ran out; the next check tells who fell.
        Assert.True(won, "the fight ends within four minutes");
        Assert.True(yard.BossHealth.IsDead(), $"the hero fell first ({hits} hits taken)");
        Assert.True(hits > 0, "the butcher lands blows");
        // Gives the death animation and the achievement time to take effect before they are read.
        yard.Host.StepSeconds(1.5f);
        Assert.Equal("Death", yard.BossState);
        var services = (LocalGameServices)world.Services.Shared<GameServicesState>().platform!;
        Assert.True(services.IsAchievementUnlocked(AchievementIds.achievement_roadside_reaper));
    }
}
