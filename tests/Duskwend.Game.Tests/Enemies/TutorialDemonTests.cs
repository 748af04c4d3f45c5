/*
 * Runs the tutorial demon against a hero in a simulated arena and checks how it watches, chases,
 * claws, halts and dies. Each test gets its pair from Meet, advances time through the arena's
 * host, then reads positions, health and animator state. The demon starts at the origin, so the
 * hero's start position is also its offset from the demon. A hero that has taken no blow has 1000
 * health points, and damage is measured as the loss from that figure.
 */
using System.Numerics;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Enemies;

/// <summary>The tutorial's demon: switched on and off from outside, it chases, claws at a measured pace and falls.</summary>
public sealed class TutorialDemonTests : IDisposable
{
    private readonly EnemyArena arena = new();

    public void Dispose() => arena.Dispose();

    /// <summary>
    /// Steps one frame before it sets the active state, so the demon has already lived through a
    /// frame when the switch arrives.
    /// </summary>
    private (Health Hero, TutorialDemon Demon) Meet(Vector3 heroAt, bool active)
    {
        var hero = arena.Hero(heroAt);
        var demon = arena.Enemy("tutorial_demon", Vector3.Zero).GetComponent<TutorialDemon>()!;
        arena.Host.Step();
        demon.SetActiveState(active);
        return (hero, demon);
    }

    [Fact]
    public void A_switched_off_demon_only_watches_the_hero_and_a_switched_on_one_chases_and_claws_it()
    {
        var (hero, demon) = Meet(new Vector3(6f, 0f, 0f), active: false);
        arena.Host.StepSeconds(3f);

        Assert.True(Vector3.Distance(demon.Transform.Position, Vector3.Zero) < 0.05f, "an idle demon stays put");
        // Turning unit Z by the rotation gives the direction the demon looks in. The hero stands
        // on +X, so an X part above 0.99 means facing it to within about 8 degrees.
        var facing = Vector3.Transform(Vector3.UnitZ, demon.Transform.Rotation);
        Assert.True(facing.X > 0.99f, $"it faces the hero, not {facing}");
        Assert.Equal(1000f, hero.HealthPoints);

        demon.SetActiveState(true);
        arena.Host.StepSeconds(4f);

        Assert.True(Vector3.Distance(demon.Transform.Position, hero.Transform.Position) <= demon.attackDistance);
        Assert.True(hero.HealthPoints < 1000f, "it strikes once in reach");
        // A remainder of zero means the loss is made of whole blows, with no partial damage.
        Assert.Equal(0f, (1000f - hero.HealthPoints) % demon.damage);
    }

    [Fact]
    public void Strikes_never_overlap_and_start_at_most_every_attack_cooldown()
    {
        var (hero, demon) = Meet(new Vector3(1.5f, 0f, 0f), active: true);
        var animator = EnemyArena.AnimatorOf(demon.Object);
        var starts = new List<float>();
        var wasAttacking = false;
        var seconds = 0f;
        for (var frame = 0; frame < 600; frame++)
        {
            arena.Host.Step();
            seconds += arena.World.Time.DeltaTime;
            var attacking = demon.AttackAnimPlaying();
            var time = animator.GetCurrentStateInfo(0).NormalizedTime;
            // A strike counts as new when the attack animation begins, or when it runs on without
            // a gap and its time is back near zero. The 0.1 s limit keeps the first frames of one
            // clip from being counted twice.
            if (attacking && (!wasAttacking || time < 0.05f && starts.Count > 0 && seconds - starts[^1] > 0.1f))
            {
                starts.Add(seconds);
            }

            wasAttacking = attacking;
        }

        // Without a minimum number of strikes, the gap check below could pass with nothing to
        // compare.
        Assert.True(starts.Count >= 3, $"only {starts.Count} strikes in 10 s");
        for (var i = 1; i < starts.Count; i++)
        {
            Assert.True(starts[i] - starts[i - 1] >= demon.attackCD, $"strikes {i - 1} and {i} {starts[i] - starts[i - 1]:0.00} s apart");
        }

        // One blow per strike: the regular brain and its melee parts would land a second one.
        var blows = (1000f - hero.HealthPoints) / demon.damage;
        // The last strike may have begun without its blow having arrived when the frames run out,
        // so five starts allow four or five blows.
        Assert.InRange(blows, starts.Count - 1, starts.Count);
    }

    [Theory]
    [InlineData(1.9f, true)]
    [InlineData(2.0f, true)]
    [InlineData(2.1f, false)]
    public void The_blow_lands_only_on_a_hero_still_in_reach_when_the_claws_arrive(float heroDistance, bool lands)
    {
        // The demon is switched off and the hero moved without another step, so no strike of its
        // own can interfere. The direct event call then decides by distance alone, and exactly 2.0
        // still counts as in reach.
        var (hero, demon) = Meet(new Vector3(0f, 0f, 10f), active: false);
        arena.MoveHero(hero, new Vector3(0f, 0f, heroDistance));

        demon.DemonAttackEvent();

        Assert.Equal(lands ? 1000f - demon.damage : 1000f, hero.HealthPoints);
    }

    [Fact]
    public void A_demon_switched_off_mid_chase_stops_where_it_stands_until_switched_on_again()
    {
        var (hero, demon) = Meet(new Vector3(12f, 0f, 0f), active: true);
        arena.Host.StepSeconds(1f);
        demon.SetActiveState(false);
        // One frame passes between the switch and the reading, so the position is taken after the
        // demon has had a frame to react.
        arena.Host.Step();
        var halted = demon.Transform.Position;
        Assert.True(halted.X > 0.5f, "it was chasing");

        arena.Host.StepSeconds(2f);
        Assert.True(Vector3.Distance(halted, demon.Transform.Position) < 0.3f, "it stays stopped");

        demon.SetActiveState(true);
        arena.Host.StepSeconds(2f);
        Assert.True(demon.Transform.Position.X > halted.X + 1f, "it chases again");
        // From 12 units away the two short chases never bring the demon to a blow, so the hero
        // keeps its full health.
        Assert.Equal(1000f, hero.HealthPoints);
    }

    [Fact]
    public void A_fallen_demon_lies_still_and_strikes_no_more()
    {
        var (hero, demon) = Meet(new Vector3(5f, 0f, 0f), active: true);
        arena.Host.StepSeconds(0.5f);
        var health = demon.GetComponent<Health>()!;
        health.TakeDamage(health.GetMaxHealth(), false, null);
        arena.Host.Step();
        var fallen = demon.Transform.Position;
        // One unit is well inside the reach of 2.0, so distance cannot be the reason why the hero
        // stays unhurt.
        arena.MoveHero(hero, fallen + new Vector3(1f, 0f, 0f));

        arena.Host.StepSeconds(3f);
        // The event is also raised by hand, because an animation event reaching a dead demon must
        // do no damage either.
        demon.DemonAttackEvent();

        Assert.StartsWith("Death", EnemyArena.StateOf(demon.Object));
        Assert.True(Vector3.Distance(fallen, demon.Transform.Position) < 0.3f, "no sliding after the hero");
        Assert.Equal(1000f, hero.HealthPoints);
    }
}
