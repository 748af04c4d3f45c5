using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Enemies;

/// <summary>The shooter's bolt and whip and the cannon's barrel, from the shipped templates, with the level's pool.</summary>
public sealed class RangedKindsTests : IDisposable
{
    private readonly EnemyArena arena = new EnemyArena().WithPool();

    public void Dispose() => arena.Dispose();

    private void Wall(Vector3 at) => arena.Wall(at);

    /// <summary>Damage the hero took from the shooter within a few seconds, and the shooter's mode then.</summary>
    [Theory]
    [InlineData(8f, false, true, true)] // in the open, in range: bolts land
    [InlineData(8f, true, false, true)] // behind a wall: the bolts stop at it
    [InlineData(3.1f, false, true, true)] // just outside arm's length it still shoots
    [InlineData(3.0f, false, true, false)] // at arm's length: the stock
    public void A_shooter_hits_a_hero_in_the_open_misses_one_behind_a_wall_and_whips_at_arms_length(float distance, bool wall, bool hurt, bool shoots)
    {
        var hero = arena.Hero(new Vector3(0f, 0f, distance));
        if (wall)
        {
            Wall(new Vector3(0f, 0f, distance - 1.5f));
        }

        var shooter = arena.Enemy("shooter", Vector3.Zero);
        var logic = shooter.GetComponent<ShootLogic>()!;
        arena.World.GetSystem<PhysicsWorld>().SyncTransforms();
        var shots = 0;
        var whips = 0;
        shooter.GetComponent<Generic_Shooter>()!.OnShoot.Subscribe(_ => shots++);
        shooter.GetComponentInChildren<AI_AnimEvents>()!.OnHit.Subscribe(_ => whips++);

        arena.Host.StepSeconds(4f);

        Assert.Equal(hurt, hero.HealthPoints < hero.GetMaxHealth());
        Assert.Equal(shoots, shooter.GetComponent<Generic_Shooter>()!.ranged);
        Assert.Equal(shoots, shots > 0);
        Assert.Equal(!shoots, whips > 0);
        if (shoots)
        {
            Assert.NotNull(logic.instance);
            Assert.Equal(10f, logic.damage);
        }
    }

    [Fact]
    public void The_mode_stays_as_it_was_while_the_target_is_out_of_range()
    {
        var hero = arena.Hero(new Vector3(0f, 0f, 2f));
        var shooter = arena.Enemy("shooter", Vector3.Zero).GetComponent<Generic_Shooter>()!;
        arena.Host.StepSeconds(1f);
        Assert.False(shooter.ranged);

        // Carried off past the shooting range: nothing reconsiders the mode until he is back in it.
        hero.Transform.Position = new Vector3(0f, 0f, 19f);
        arena.World.GetSystem<PhysicsWorld>().SyncTransforms();
        arena.Host.Step(2);
        Assert.False(shooter.ranged);
    }

    /// <summary>The cannon faces +Z; the hero stands 8 m away at an angle off its barrel.</summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(40f, true)]
    [InlineData(60f, false)]
    [InlineData(180f, false)]
    public void The_cannon_fires_only_at_a_target_in_front_of_its_barrel(float degreesOff, bool fires)
    {
        var radians = degreesOff * MathF.PI / 180f;
        var hero = arena.Hero(new Vector3(8f * MathF.Sin(radians), 0f, 8f * MathF.Cos(radians)));
        var cannon = arena.Enemy("cannon", Vector3.Zero);
        var shots = 0;
        cannon.GetComponent<Attack>()!.AttackEvent.Subscribe(_ => shots++);

        arena.Host.StepSeconds(5f);

        Assert.Same(hero, cannon.GetComponent<Attack>()!.attackTarget);
        if (fires)
        {
            // One shell every two seconds, not one a frame; the shells knock and hurt him.
            Assert.InRange(shots, 2, 3);
            Assert.True(hero.HealthPoints < hero.GetMaxHealth());
        }
        else
        {
            Assert.Equal(0, shots);
            Assert.Equal(hero.GetMaxHealth(), hero.HealthPoints);
        }
    }

    [Fact]
    public void A_cannon_holds_its_fire_once_its_target_has_fallen()
    {
        var hero = arena.Hero(new Vector3(0f, 0f, 8f));
        var cannon = arena.Enemy("cannon", Vector3.Zero);
        var shots = 0;
        cannon.GetComponent<Attack>()!.AttackEvent.Subscribe(_ => shots++);
        Assert.True(arena.Host.StepUntil(() => shots > 0, 60 * 2));

        hero.TakeDamage(hero.HealthPoints + 1f, false, null);
        arena.Host.StepSeconds(5f);

        Assert.Equal(1, shots);
        Assert.Same(hero, cannon.GetComponent<Attack>()!.attackTarget);
    }

    [Theory]
    [InlineData(4.9f, true)]
    [InlineData(5.1f, false)]
    public void A_cannon_backs_away_from_a_target_too_close_and_stands_before_one_farther_off(float distance, bool backs)
    {
        arena.Hero(new Vector3(0f, 0f, distance));
        var cannon = arena.Enemy("cannon", Vector3.Zero);
        var logic = cannon.GetComponent<CannonEnemy>()!;
        var backedAway = false;
        arena.Host.StepUntil(() => backedAway |= logic.IsMovingBack(), 60 * 2);
        arena.Host.StepSeconds(4f);

        // Once out of the too-close circle it stands again.
        Assert.Equal(backs, backedAway);
        Assert.Equal(backs, cannon.Transform.Position.Z < -0.1f);
        Assert.False(logic.IsMovingBack());
    }
}
