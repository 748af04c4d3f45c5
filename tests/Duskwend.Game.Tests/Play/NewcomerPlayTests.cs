/*
 * Plays the sewers' entrance corridor with a scripted player that reads the world on each step and
 * answers with input. PlayNewcomer runs one seeded fight: it drinks when low, asks Nearest for a
 * foe, follows the waypoints when there is none, and otherwise closes in and uses WindingUp to
 * choose between guarding and striking. The first test counts how many seeds end with the corridor
 * cleared; the second checks that a hero who stands still dies. Each run has its own host, so
 * seeds do not affect one another.
 */
using System.Numerics;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Mathematics;
using Duskwend.Game.Core;
using Duskwend.Game.Player;
using Duskwend_AI;
using Xunit.Abstractions;

namespace Duskwend.Game.Tests.Play;

/// <summary>
/// The sewers' entrance corridor played as a newcomer would after reading the controls: lock on, guard
/// against the wind-up, strike once the enemy's blow has passed, drink when low. The fight has to be won
/// by playing it, not by standing in it.
/// </summary>
public sealed class NewcomerPlayTests(ITestOutputHelper output)
{
    /// <summary>The end of the entrance corridor, short of the flooded chamber.</summary>
    private const float CorridorEndZ = 21f;

    /// <summary>
    /// Walked in order, and the last one is also where the hero waits until the corridor's enemies
    /// are dead.
    /// </summary>
    private static readonly Vector3[] Waypoints = [new(0.6f, 0f, 12f), new(0f, 0f, CorridorEndZ)];

    [Fact]
    public void A_newcomer_who_guards_and_answers_clears_the_entrance_corridor_for_most_seeds()
    {
        var seeds = new[] { 1, 2, 3, 4, 5, 6 };
        var cleared = 0;
        foreach (var seed in seeds)
        {
            var (alive, health, note) = PlayNewcomer(seed);
            output.WriteLine($"seed {seed}: {(alive ? "cleared" : "fell")} with {health:0} health left ({note})");
            cleared += alive ? 1 : 0;
        }

        // One run may be lost: with six seeds, five cleared runs pass and four fail.
        Assert.True(cleared >= seeds.Length - 1, $"only {cleared} of {seeds.Length} runs cleared the corridor");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_hero_who_only_stands_in_the_corridor_dies(int seed)
    {
        using var host = GameHost.Create(seed);
        host.LoadScene("SewersScene");
        var hero = host.World.Find("Player")!;
        var health = hero.GetComponent<Health>()!;
        host.World.Input.SetAxis("MoveY", 1f);
        // Walks in until he is past z = 10 or 600 steps have gone by, then the stick is released
        // and nothing more is pressed.
        host.StepUntil(() => hero.Transform.Position.Z > 10f, 60 * 10);
        host.World.Input.SetAxis("MoveY", 0f);

        // 3600 steps are the minute named in the message, at 60 steps to the second.
        Assert.True(host.StepUntil(health.IsDead, 60 * 60), $"the hero still has {health.HealthPoints} after a minute");
    }

    private (bool Alive, float Health, string Note) PlayNewcomer(int seed)
    {
        using var host = GameHost.Create(seed);
        host.LoadScene("SewersScene");
        var world = host.World;
        var input = world.Input;
        var hero = world.Find("Player")!;
        var health = hero.GetComponent<Health>()!;
        var stamina = hero.GetComponent<Stamina>()!;
        var targetLock = hero.GetComponent<PlayerTargetLock>()!;
        var potion = hero.GetComponent<HealPotion>()!;
        var enemies = new List<AI_Base>();
        world.FindObjectsOfType(enemies);
        // Chosen by where the enemies stand at the start, with 2 m to spare beyond the corridor's
        // end. The list is fixed here, so an enemy that wanders off later still has to die.
        var corridor = enemies.Where(e => e.Transform.Position.Z < CorridorEndZ + 2f).ToList();
        var next = 0;
        // Actions pressed in this step, to be let go at the start of the next, so that each Press
        // is a short tap.
        var released = new List<string>();
        // Far enough in the past for the first lock-on to pass the one-second wait even at time 0:
        // 0 - (-10) is more than 1.
        var lastLockPress = -10f;
        var drinks = 0;

        void Press(string action)
        {
            input.SetHeld(action, true);
            released.Add(action);
        }

        void Move(Vector3 direction)
        {
            input.SetAxis("MoveX", direction.X);
            input.SetAxis("MoveY", direction.Z);
        }

        // The player's turn, run as the stop condition: true ends the run, by death or by
        // clearing, and false lets the host go on. After 7200 steps, two minutes, StepUntil gives
        // up and done is false.
        var done = host.StepUntil(() =>
        {
            foreach (var action in released)
            {
                input.SetHeld(action, false);
            }

            released.Clear();
            if (health.IsDead())
            {
                return true;
            }

            // Drinking comes before the choice of foe and does not end the turn, so he can drink
            // while walking or fighting.
            if (health.HealthNormalized() < 0.45f && potion.CanUse())
            {
                Press("Heal");
                drinks++;
            }

            var foe = Nearest(enemies, hero.Transform.Position, health);
            if (foe is null)
            {
                // Block and Attack are held over many steps, unlike the taps of Press, so they
                // have to be let go by hand once no foe is near.
                input.SetHeld("Block", false);
                input.SetHeld("Attack", false);
                var to = (Waypoints[next] - hero.Transform.Position).Flat();
                if (to.Length() < 0.6f)
                {
                    // At the last waypoint he stands still and the run ends only when the whole
                    // corridor list is dead; until then this returns false and he goes on waiting.
                    if (next == Waypoints.Length - 1)
                    {
                        Move(Vector3.Zero);
                        return corridor.All(e => e.myHealth.IsDead());
                    }

                    next++;
                }

                Move(Vector3.Normalize(to));
                return false;
            }

            var toFoe = (foe.Transform.Position - hero.Transform.Position).Flat();
            var distance = toFoe.Length();
            // At most one press a second, so that the lock has time to take hold and is not
            // pressed again on each step.
            if (!targetLock.targetMode && distance < targetLock.targetObtainRadius && world.Time.TimeF - lastLockPress > 1f)
            {
                Press("LockOn");
                lastLockPress = world.Time.TimeF;
            }

            if (distance > 2.1f)
            {
                input.SetHeld("Block", false);
                input.SetHeld("Attack", false);
                Move(Vector3.Normalize(toFoe));
                return false;
            }

            // Face him, then read his swing: guard through the wind-up, strike once the blow is past.
            Move(Vector3.Normalize(toFoe) * 0.15f);
            if (WindingUp(foe))
            {
                input.SetHeld("Attack", false);
                // He guards only with 5 stamina to spare above the cost of a block. With less he
                // drops the guard and rolls, with the stick pointing away from the foe.
                if (stamina.HasStamina(Player_BlockAttacks.BlockStamina + 5f))
                {
                    input.SetHeld("Block", true);
                }
                else
                {
                    input.SetHeld("Block", false);
                    Move(-Vector3.Normalize(toFoe));
                    Press("Roll");
                }

                return false;
            }

            input.SetHeld("Block", false);
            // Attack flips on each eighth frame, so it is held for eight and free for eight; a
            // button held down throughout would give just one press.
            if (host.Frame % 8 == 0)
            {
                input.SetHeld("Attack", !input.IsHeld("Attack"));
            }

            return false;
        }, 60 * 120);

        var note = done ? $"{drinks} potions" : $"time ran out at {hero.Transform.Position}";
        // Death also ends the run with done true, so being alive is checked separately; a run out
        // of time counts as lost.
        return (done && !health.IsDead(), health.HealthPoints, note);
    }

    /// <summary>The closest living enemy that hunts the hero or stands within five metres.</summary>
    private static AI_Base? Nearest(List<AI_Base> enemies, Vector3 from, Health hero)
    {
        AI_Base? best = null;
        var bestDistance = float.MaxValue;
        foreach (var e in enemies)
        {
            var d = Vector3.Distance(e.Transform.Position, from);
            // An enemy at 7 m counts if it is hunting the hero and is passed over if not; beyond 9
            // m even a hunter is ignored. On equal distances the one found first stays.
            if (e.myHealth.IsDead() || (e.enemy != hero && d > 5f) || d > 9f || d >= bestDistance)
            {
                continue;
            }

            best = e;
            bestDistance = d;
        }

        return best;
    }

    /// <summary>True from the start of an attack state until a little after its blow lands.</summary>
    private static bool WindingUp(AI_Base foe)
    {
        var animator = foe.GetComponentInChildren<Animator>()!;
        var state = animator.GetCurrentStateInfo(0);
        // Only states named Attack-something or Combo can hold a blow; in other states there is
        // nothing to guard against.
        if (!state.Name.StartsWith("Attack", StringComparison.Ordinal) && state.Name != "Combo")
        {
            return false;
        }

        // The enemy controllers name each attack clip after its state.
        var clip = animator.controller!.Clips.First(c => c.Name == state.Name);
        // Turns the state's progress into seconds within the clip, the measure in which the blow's
        // event time is given.
        var clipSecondsIn = state.NormalizedTime * state.Length;
        // The guard stays up for a tenth of a second of play after the blow, scaled by speed into
        // clip time. For a blow at 0.8 s and speed 1.5 it holds until 0.95 s into the clip.
        return clipSecondsIn < clip.EventTime(EnemyAnimationNames.BlowEvent) + 0.1f * state.Speed;
    }
}
