/*
 * Plays through the behaviour of two enemies that do more than chase and strike: one that sleeps
 * until disturbed and one that heals its allies. The sleeper tests move the hero between near and
 * far spots, and read the animator state and whether the melee brain is enabled. The medic tests
 * first place allies with chosen health through Ally, then spawn the medic, so that its first look
 * already finds them. A rest is simulated by raising the hub's OnSit event. Most checks depend on
 * clip lengths, so the stepped times matter as much as the positions.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Enemies;

/// <summary>
/// The masked sleeper (asleep and still until struck or lingered near, then a melee enemy) and the medic
/// (heals the wounded around it, throws darts at the hero otherwise), from their shipped templates.
/// </summary>
public sealed class SpecialEnemiesTests : IDisposable
{
    private readonly EnemyArena arena = new();

    public void Dispose() => arena.Dispose();

    /// <summary>
    /// Drops the height, so distances are measured along the ground and a difference in Y between
    /// two bodies does not count.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    [Fact]
    public void A_struck_sleeper_rises_with_its_clip_walks_only_after_it_and_then_fights()
    {
        // At 14 units the hero is too far away to wake the sleeper, as the three quiet seconds
        // below confirm, so the blow is the only cause of its rising.
        var hero = arena.Hero(new Vector3(0f, 0f, 14f));
        var sleeper = arena.Enemy("masked_sleeper", Vector3.Zero);
        var melee = sleeper.GetComponent<GenericMeleeEnemy>()!;
        var movement = sleeper.GetComponent<AI_Movement>()!;
        arena.Host.StepSeconds(3f);
        Assert.Equal("Sleep", EnemyArena.StateOf(sleeper));
        Assert.False(melee.Enabled);

        sleeper.GetComponent<Health>()!.TakeDamage(5f, false, null);
        arena.Host.Step();
        Assert.Equal("WakeUp", EnemyArena.StateOf(sleeper));

        // Now in reach of its brain: it must still hold still while rising.
        arena.MoveHero(hero, new Vector3(0f, 0f, 6f));
        arena.Host.StepSeconds(1.8f);
        // About 1.8 s after the blow the clip is still running, and 0.3 s later the melee brain
        // must be on. The end of the wake-up therefore has to fall between those two moments.
        Assert.True(movement.IsStopped());
        Assert.False(melee.Enabled);
        Assert.True(Flat(sleeper.Transform.Position).Length() < 0.01f);

        arena.Host.StepSeconds(0.3f);
        Assert.True(melee.Enabled);
        arena.Host.StepSeconds(6f);
        // The arena's hero starts with 1000 health, so anything less means that a blow has landed.
        Assert.True(hero.HealthPoints < 1000f, "the woken sleeper reached and struck the hero");
    }

    [Fact]
    public void A_sleeper_replays_its_wake_up_on_every_blow()
    {
        arena.Hero(new Vector3(0f, 0f, 14f));
        var sleeper = arena.Enemy("masked_sleeper", Vector3.Zero);
        var health = sleeper.GetComponent<Health>()!;
        arena.Host.Step();
        health.TakeDamage(5f, false, null);
        // Three seconds outlast the wake-up clip. With the hero far off the sleeper then stands in
        // Idle, so the second WakeUp can only come from the second blow.
        arena.Host.StepSeconds(3f);
        Assert.Equal("Idle", EnemyArena.StateOf(sleeper));

        health.TakeDamage(5f, false, null);
        arena.Host.Step();
        Assert.Equal("WakeUp", EnemyArena.StateOf(sleeper));
        Assert.True(sleeper.GetComponent<AI_Movement>()!.IsStopped());
    }

    /// <summary>
    /// The first time the hero comes near, the sleeper rises at once; after a rest it sleeps on until he has
    /// stayed near for the whole countdown, and a hero who walks off before then leaves it asleep.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, true)]
    [InlineData(true, 2.5f, false)]
    [InlineData(true, 5.5f, true)]
    public void A_sleeper_wakes_when_the_hero_comes_near_at_once_the_first_time_and_after_the_countdown_after_a_rest(
        bool rested, float nearSeconds, bool awake)
    {
        var hero = arena.Hero(new Vector3(0f, 0f, 14f));
        var sleeper = arena.Enemy("masked_sleeper", Vector3.Zero);
        var masked = sleeper.GetComponent<MaskedEnemy>()!;
        arena.Host.StepSeconds(1f);
        if (rested)
        {
            arena.Hub.OnSit.Raise(arena.Hub);
            arena.Host.StepSeconds(0.5f);
            // Half a second after the rest the timer is still at its full value, since the
            // countdown does not run while the hero is away.
            Assert.Equal(masked.wakeUpCountDown, masked.WakeUpTimer);
        }

        arena.MoveHero(hero, new Vector3(0f, 0f, 7f));
        // After a rest, 2.5 s near the sleeper must be too short and 5.5 s long enough, so
        // changing wakeUpCountDown to a value outside that span breaks one of the rows.
        arena.Host.StepSeconds(nearSeconds);
        arena.MoveHero(hero, new Vector3(0f, 0f, 19f));
        arena.Host.StepSeconds(2f);
        // Awake means any state but Sleep, since by now the sleeper may be rising, standing or
        // running.
        Assert.Equal(awake, EnemyArena.StateOf(sleeper) != "Sleep");
        if (!awake)
        {
            Assert.True(Flat(sleeper.Transform.Position).Length() < 0.01f, "a sleeper does not slide towards the hero");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rest_puts_a_woken_or_fallen_sleeper_back_to_sleep_without_its_target(bool killed)
    {
        var hero = arena.Hero(new Vector3(0f, 0f, 4f));
        var sleeper = arena.Enemy("masked_sleeper", Vector3.Zero);
        // Four seconds with the hero at 4 units are enough for the sleeper to notice him, rise and
        // switch on its melee brain without being struck.
        arena.Host.StepSeconds(4f);
        Assert.True(sleeper.GetComponent<GenericMeleeEnemy>()!.Enabled);
        if (killed)
        {
            sleeper.GetComponent<Health>()!.TestDie();
            arena.Host.StepSeconds(2f);
        }

        // The hero is taken away before the rest; if he stayed near, he could wake the sleeper or
        // become its target again before the checks.
        arena.MoveHero(hero, new Vector3(0f, 0f, 19f));
        arena.Hub.OnSit.Raise(arena.Hub);
        arena.Host.StepSeconds(1f);
        Assert.Equal("Sleep", EnemyArena.StateOf(sleeper));
        Assert.False(sleeper.GetComponent<GenericMeleeEnemy>()!.Enabled);
        Assert.Null(sleeper.GetComponent<Attack>()!.attackTarget);
    }

    /// <summary>
    /// Builds a plain enemy with a body capsule, so that the medic's search can find it, and
    /// returns its Health. The maximum is set before the remaining health, so healthLeft is the
    /// value that stands in the end. The sync makes the new body known to physics before the first
    /// step.
    /// </summary>
    private Health Ally(Vector3 position, float maxHealth, float healthLeft)
    {
        var brain = arena.BareEnemy(position, more: b => b.With<CapsuleCollider>(c =>
        {
            c.radius = 0.4f;
            c.height = 1.8f;
            c.center = new Vector3(0f, 0.9f, 0f);
        }));
        var health = brain.myHealth;
        health.SetMaxHealth(maxHealth);
        health.healthPoints = healthLeft;
        arena.World.GetSystem<PhysicsWorld>().SyncTransforms();
        return health;
    }

    /// <summary>
    /// Call this after the allies are placed, so that they are already there when the medic first
    /// decides what to do.
    /// </summary>
    private MedicEnemy Medic()
    {
        var medic = arena.Enemy("medic", Vector3.Zero).GetComponent<MedicEnemy>()!;
        arena.World.GetSystem<PhysicsWorld>().SyncTransforms();
        return medic;
    }

    /// <summary>Allies as (distance along x, health left of 100): two at half or less within 5 units send it healing.</summary>
    [Theory]
    [InlineData(new[] { 2f, 3f }, new[] { 40f, 40f }, MedicAction.HealEnemies)]
    [InlineData(new[] { 2f, -3f }, new[] { 50f, 50f }, MedicAction.HealEnemies)]
    [InlineData(new[] { 2f }, new[] { 40f }, MedicAction.Combat)]
    [InlineData(new[] { 2f, 3f }, new[] { 40f, 51f }, MedicAction.Combat)]
    [InlineData(new[] { 2f, 3f }, new[] { 100f, 100f }, MedicAction.Combat)]
    [InlineData(new[] { 2f, 6f }, new[] { 40f, 40f }, MedicAction.Combat)]
    public void The_medic_heals_only_when_enough_allies_in_reach_are_at_half_health_or_less(float[] at, float[] left, MedicAction expected)
    {
        for (var i = 0; i < at.Length; i++)
        {
            // Exactly 50 of 100 still counts as wounded and 51 does not; an ally 6 units away is
            // out of reach. One wounded ally is not enough, so those rows end in Combat.
            Ally(new Vector3(at[i], 0f, 0f), 100f, left[i]);
        }

        var medic = Medic();
        arena.Host.Step(3);
        Assert.Equal(expected, medic.medicAction);
        // While healing the medic steers itself and the general brain must keep its hands off; in
        // combat the brain is in charge again.
        Assert.Equal(expected == MedicAction.HealEnemies, medic.GetComponent<AI_Base>()!.overrideAgent);
    }

    [Fact]
    public void The_medic_walks_to_the_wounded_and_stops_short_of_them_whoever_the_query_reports_first()
    {
        // This healthy ally is the nearest one and is placed first. A medic that walked to the
        // first or closest body found would go the wrong way and end up too far from the wounded.
        Ally(new Vector3(-1.5f, 0f, 0f), 100f, 100f);
        var wounded = Ally(new Vector3(4f, 0f, 0f), 100f, 10f);
        Ally(new Vector3(4f, 0f, 1.5f), 100f, 10f);
        var medic = Medic();
        arena.Host.StepSeconds(3f);

        var gap = Vector3.Distance(Flat(medic.Transform.Position), Flat(wounded.Transform.Position));
        // The gap starts at 4. The upper bound shows that it came within healing distance, and the
        // lower one that it did not walk into the ally.
        Assert.InRange(gap, 0.8f, MedicEnemy.HealingDistance + 0.6f);
    }

    [Fact]
    public void Each_heal_pass_gives_the_wounded_its_amount_with_a_beam_and_a_pulse_until_they_are_past_half()
    {
        var a = Ally(new Vector3(1.5f, 0f, 0f), 100f, 10f);
        var b = Ally(new Vector3(-1.5f, 0f, 0f), 100f, 10f);
        var medic = Medic();
        var beam = medic.healBeam!;
        var pulse = medic.healPulse!;

        arena.Host.StepSeconds(0.6f);
        Assert.Equal("Heal", EnemyArena.StateOf(medic.Object));
        Assert.True(medic.HealBeamShown);
        // The beam already shows at 0.6 s, but health changes only at the clip's heal event, so
        // both allies still have their 10 points.
        Assert.Equal(10f, a.HealthPoints);
        // Both allies are equally far away and equally hurt, so either one may be the beam's
        // target.
        Assert.Contains(medic.BeamTarget, new[] { a, b });
        Assert.True(Vector3.Distance(beam.GetPosition(1), medic.BeamTarget!.Transform.Position) < 1.5f, "the beam ends on the wounded");

        // "Heal" passes last 1.6 s with the heal 0.8 s in: 30 after the first, 50 after the second.
        arena.Host.StepSeconds(0.4f);
        Assert.Equal((30f, 30f), (a.HealthPoints, b.HealthPoints));
        Assert.True(pulse.ParticleCount > 0);
        arena.Host.StepSeconds(1.6f);
        // At 2.6 s the second heal, due at 1.6 + 0.8 = 2.4 s, has landed: 30 + 20 = 50. Since 50
        // still counts as wounded, a third pass follows.
        Assert.Equal((50f, 50f), (a.HealthPoints, b.HealthPoints));

        // One more pass lifts both past half; the next look finds nobody to heal and the lantern comes down.
        arena.Host.StepSeconds(4f);
        // The third heal lands at about 4.0 s and gives 70. A fourth would have come at 5.6 s,
        // before this check at 6.6 s, so 70 also shows that the healing has stopped.
        Assert.Equal((70f, 70f), (a.HealthPoints, b.HealthPoints));
        Assert.Equal(MedicAction.Combat, medic.medicAction);
        Assert.NotEqual("Heal", EnemyArena.StateOf(medic.Object));
        Assert.False(medic.HealBeamShown);
    }

    [Fact]
    public void With_nobody_to_heal_the_medic_throws_darts_at_the_hero_for_its_heal_amount_and_a_rest_sends_it_back_to_healing()
    {
        // The projectile pool is created before the medic, so that it is there when the first dart
        // is thrown.
        arena.World.Instantiate(arena.World.Content.LoadTemplate("projectiles/ProjectilePool"), Vector3.Zero, Quaternion.Identity);
        var full = Ally(new Vector3(2f, 0f, 0f), 100f, 100f);
        var hero = arena.Hero(new Vector3(0f, 0f, 6f));
        var medic = Medic();

        arena.Host.StepSeconds(3f);
        Assert.Equal(MedicAction.Combat, medic.medicAction);
        var lost = 1000f - hero.HealthPoints;
        Assert.True(lost >= medic.healAmount, $"the hero lost {lost}");
        // A remainder of 0 means the loss is a whole number of darts, each worth healAmount; the
        // check above makes sure that at least one has hit.
        Assert.Equal(0f, lost % medic.healAmount);
        Assert.Equal(100f, full.HealthPoints);

        arena.Hub.OnSit.Raise(arena.Hub);
        // Read with no step in between: the rest itself resets the action, even though the only
        // ally is at full health. The next look around may change it again.
        Assert.Equal(MedicAction.HealEnemies, medic.medicAction);
    }
}
