/*
 * Checks that blows and bodies treat the player fairly: one swing costs health once, a dead enemy
 * stops blocking the way until a rest, and a temporary damage bonus ends at the value it started
 * from. Each test gets its own arena, since xUnit builds the class anew per test and disposes it
 * afterwards. Animation events are called by hand, so a blow lands at a known moment. Host steps
 * separate one swing from the next and let deaths and revivals reach physics and navigation.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Navigation;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend.Game.Player;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Enemies;

public sealed class FairBlowTests : IDisposable
{
    private readonly EnemyArena arena = new();

    public void Dispose() => arena.Dispose();

    [Theory]
    [InlineData(false)] // no target yet: the blow finds what stands in front, both colliders of the hero
    [InlineData(true)]
    public void One_swing_hurts_the_hero_once_however_many_colliders_or_receivers_hear_it(bool targeted)
    {
        // The arena's hero has a capsule and a controller, both on the enemies' attack layer.
        var hero = arena.Hero(new Vector3(0f, 0f, 1.2f));
        var grunt = arena.Enemy("grunt", Vector3.Zero);
        // With the brain off the grunt starts no attack of its own, so the health lost comes only
        // from the Hit calls below.
        grunt.GetComponent<AI_Base>()!.Enabled = false;
        arena.Host.Step();
        var attack = grunt.GetComponent<Attack>()!;
        attack.attackTarget = targeted ? hero : null;
        var events = grunt.GetComponentInChildren<AI_AnimEvents>()!;
        var full = hero.HealthPoints;

        // The hit event of one swing reaching two receivers on the model.
        events.Hit();
        // No step lies between the two calls, so they count as one swing. The hero must lose
        // attack.damage once; after the step further down, a third call brings the total to twice
        // that.
        events.Hit();
        Assert.Equal(full - attack.damage, hero.HealthPoints);

        // The next swing hurts again.
        arena.Host.Step();
        events.Hit();
        Assert.Equal(full - 2f * attack.damage, hero.HealthPoints);
    }

    /// <summary>How far the hero gets walking 4 m along the line through the grunt's spot.</summary>
    private float WalkThrough(Health hero)
    {
        var controller = hero.GetComponent<CharacterController>()!;
        var start = hero.Transform.Position;
        for (var i = 0; i < 40; i++)
        {
            controller.Move(new Vector3(0f, 0f, 0.1f));
            arena.Host.Step();
        }

        var gone = hero.Transform.Position.Z - start.Z;
        controller.Enabled = false;
        hero.Transform.Position = start;
        controller.Enabled = true;
        arena.World.GetSystem<PhysicsWorld>().SyncTransforms();
        return gone;
    }

    [Fact]
    public void A_fallen_enemy_blocks_no_one_until_a_rest_revives_it()
    {
        var hero = arena.Hero(new Vector3(0f, 0f, -2f));
        var grunt = arena.Enemy("grunt", Vector3.Zero);
        grunt.GetComponent<AI_Base>()!.Enabled = false;
        var agent = grunt.GetComponent<NavAgent>()!;
        var health = grunt.GetComponent<Health>()!;
        var physics = arena.World.GetSystem<PhysicsWorld>();
        var found = new Collider[4];
        arena.Host.Step(2);
        Assert.True(WalkThrough(hero) < 2f, "the living grunt should stand in the way");

        health.TakeDamage(health.HealthPoints, false, null);
        arena.Host.Step();
        // The sphere is centred one unit above the feet and masked to the enemy layer. A count of
        // 0 means the body has left the physics queries, not merely that it lies flat.
        Assert.Equal(0, physics.OverlapSphere(grunt.Transform.Position + Vector3.UnitY, 1f, found, Engine.Core.LayerMask.Of(EnemyArena.EnemyLayer)));
        Assert.False(agent.Enabled);
        Assert.True(WalkThrough(hero) > 3.9f, "the hero should walk over the body");

        // Another enemy crossing the spot neither stops nor steers round the body.
        var walker = arena.BareEnemy(new Vector3(0f, 0f, 3f));
        walker.GetComponent<Attack>()!.attackLayer = default;
        arena.Host.Step();
        // The path from Z = 3 to Z = -1.5 runs straight over the body at the origin. Staying
        // within 0.05 of X = 0 rules out a detour, and passing Z = -1 rules out a stop in front of
        // it.
        walker.GetComponent<AI_Movement>()!.SetTheDestination(new Vector3(0f, 0f, -1.5f));
        arena.Host.StepSeconds(2.5f);
        Assert.True(MathF.Abs(walker.Transform.Position.X) < 0.05f, $"the walker swerved to {walker.Transform.Position}");
        Assert.True(walker.Transform.Position.Z < -1f, $"the walker stopped at {walker.Transform.Position}");
        // The walker ends up close to the hero's path. Left active, it could block the last walk
        // or be found by the last overlap query, and the test would pass without the grunt being
        // revived.
        walker.Object.SetActive(false);

        arena.Hub.FireInteract();
        arena.Host.Step(2);
        Assert.False(health.IsDead());
        Assert.True(agent.Enabled);
        Assert.True(physics.OverlapSphere(grunt.Transform.Position + Vector3.UnitY, 1f, found, Engine.Core.LayerMask.Of(EnemyArena.EnemyLayer)) > 0);
        Assert.True(WalkThrough(hero) < 2f, "the revived grunt should stand in the way again");
    }

    [Fact]
    public void The_assassins_doubled_blow_returns_to_the_damage_its_level_scaling_gave_it()
    {
        var assassin = arena.Enemy("assassin", Vector3.Zero);
        arena.Host.Step();
        var attack = assassin.GetComponent<Attack>()!;
        // Twenty above InitDamage stands for level scaling. Because the two values differ, falling
        // back to InitDamage instead of the scaled value would fail the last assertion.
        attack.damage = attack.InitDamage + 20f;
        var scaled = attack.damage;

        assassin.GetComponent<AssasinEnemy>()!.HitAnimEvent();
        Assert.Equal(2f * scaled, attack.damage);
        arena.Host.StepSeconds(AssasinEnemy.DoubleDamageSeconds + 0.1f);

        Assert.Equal(scaled, attack.damage);
    }
}
