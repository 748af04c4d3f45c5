/*
 * Plays the shipped wizard template against a motionless hero and checks which attack it picks,
 * what that attack does and when it lands. Some tests step the arena frame by frame and record
 * animator states and shots, while the area spell tests call its event directly without stepping.
 * The arena is built with a pool. The wizard stands at the origin facing a hero on the Z axis, so
 * the hero's Z is the distance between them.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Enemies;

/// <summary>The wizard's two bolts and its area spell, from the shipped template, with the level's pool.</summary>
public sealed class WizardTests : IDisposable
{
    private readonly EnemyArena arena = new EnemyArena().WithPool();

    public void Dispose() => arena.Dispose();

    private void Wall(Vector3 at) => arena.Wall(at);

    /// <summary>What a few seconds near a wizard do to a hero standing still, and which answer it chose.</summary>
    [Theory]
    [InlineData(8f, false, true, true)] // in the open, in range: bolts land
    [InlineData(8f, true, false, true)] // behind a wall: the bolts stop at it
    [InlineData(3.1f, false, true, true)] // just outside arm's length it still casts bolts
    [InlineData(2f, false, true, false)] // close by: the staff slam and its burst
    public void A_wizard_hits_a_hero_in_the_open_misses_one_behind_a_wall_and_bursts_at_arms_length(float distance, bool wall, bool hurt, bool shoots)
    {
        var hero = arena.Hero(new Vector3(0f, 0f, distance));
        if (wall)
        {
            // The wall stands 1.5 units short of the hero, so with the hero at 8 it is at 6.5,
            // between the two.
            Wall(new Vector3(0f, 0f, distance - 1.5f));
        }

        var wizard = arena.Enemy("wizard", Vector3.Zero);
        // Brings the physics world up to date with the objects just placed, before the first frame
        // runs.
        arena.World.GetSystem<PhysicsWorld>().SyncTransforms();
        var shots = 0;
        wizard.GetComponent<Generic_Shooter>()!.OnShoot.Subscribe(_ => shots++);
        var burst = wizard.GetComponentInChildren<Wizard_Anim_Events>()!;
        Assert.Same(wizard.GetComponent<Wizard_Enemy>(), burst.wizardEnemy);
        // States are collected on each frame because a slam may be over by the time the run ends.
        var seen = new HashSet<string>();
        for (var frame = 0; frame < 360; frame++)
        {
            arena.Host.Step();
            seen.Add(EnemyArena.StateOf(wizard));
        }

        Assert.Equal(hurt, hero.HealthPoints < hero.GetMaxHealth());
        Assert.Equal(shoots, wizard.GetComponent<Generic_Shooter>()!.ranged);
        // Firing and hurting are checked apart: behind the wall the wizard still shoots, yet the
        // hero loses nothing.
        Assert.Equal(shoots, shots > 0);
        Assert.Equal(!shoots, seen.Contains("ShooterWhip"));
    }

    /// <summary>The spell's reach is measured between the origins, inclusive, whatever the hero's size.</summary>
    [Theory]
    [InlineData(3f, 0.4f, 20f)]
    [InlineData(3f, 1.5f, 20f)]
    [InlineData(3.5f, 0.4f, 0f)]
    [InlineData(3.5f, 1.5f, 0f)]
    public void The_area_spell_hurts_a_hero_inside_its_radius_and_not_one_outside(float distance, float heroRadius, float damage)
    {
        var hero = arena.Hero(new Vector3(0f, 0f, distance), heroRadius);
        var wizard = arena.Enemy("wizard", Vector3.Zero);
        // No frame is stepped here, so the target is set by hand instead of being left for the
        // wizard to find.
        wizard.GetComponent<Attack>()!.SetAttackTarget(hero);
        var spell = wizard.GetComponent<Wizard_Enemy>()!;
        var particles = spell.magicParticle!;

        spell.MagicAreaEvent();

        // The row at 3.5 with radius 1.5 shows the rule: the hero's body reaches to 2.0 from the
        // wizard, nearer than the 3 that hurts, yet the damage is 0 because only the origin
        // counts.
        Assert.Equal(damage, hero.GetMaxHealth() - hero.HealthPoints, 3);
        Assert.True(particles.ParticleCount > 0, "the burst shows whether or not it lands");
    }

    [Fact]
    public void The_area_spell_without_a_target_only_shows_its_burst()
    {
        var spell = arena.Enemy("wizard", Vector3.Zero).GetComponent<Wizard_Enemy>()!;
        // There is no hero in the arena and no target was set, so the event must cope with none
        // and still show its particles.
        spell.MagicAreaEvent();
        Assert.True(spell.magicParticle!.ParticleCount > 0);
    }

    [Fact]
    public void The_burst_lands_at_its_moment_in_the_slam_and_no_whip_hit_adds_to_it()
    {
        var hero = arena.Hero(new Vector3(0f, 0f, 2f));
        var wizard = arena.Enemy("wizard", Vector3.Zero);
        // StepUntil gives up after 600 frames, and the assertion then fails instead of the test
        // running on.
        Assert.True(arena.Host.StepUntil(() => EnemyArena.StateOf(wizard) == "ShooterWhip", 600));
        var started = arena.World.Time.TimeF;
        Assert.True(arena.Host.StepUntil(() => hero.HealthPoints < hero.GetMaxHealth(), 600));
        var landed = arena.World.Time.TimeF - started;

        // The window of 0.04 s either way leaves room for the blow and the state change being seen
        // only at whole frames.
        Assert.InRange(landed, 0.6f - 0.04f, 0.6f + 0.04f);
        // The loss equals one burst of the area spell, so nothing else had hurt the hero by the
        // frame in which it landed.
        Assert.Equal(20f, hero.GetMaxHealth() - hero.HealthPoints, 3);
    }

    [Fact]
    public void Each_cast_fires_the_bolt_of_its_clip_and_both_kinds_come_up()
    {
        arena.Hero(new Vector3(0f, 0f, 8f));
        var wizard = arena.Enemy("wizard", Vector3.Zero);
        var logic = wizard.GetComponent<ShootLogic>()!;
        var casts = new List<(string State, string Tag)>();
        // The state and projectile name are captured inside the shot callback, since both can have
        // changed by the end of the run.
        wizard.GetComponent<Generic_Shooter>()!.OnShoot.Subscribe(_ => casts.Add((EnemyArena.StateOf(wizard), logic.projectileName)));

        arena.Host.StepSeconds(16f);

        Assert.All(casts, c => Assert.Equal(c.State == "AttackOne" ? Wizard_EnemyAnims.PROJECTILE_ORDINARY : Wizard_EnemyAnims.PROJECTILE_SPECIAL, c.Tag));
        // Assert.All passes on an empty list, so these two checks also prove that casts happened,
        // and of both kinds.
        Assert.Contains(casts, c => c.State == "AttackOne");
        Assert.Contains(casts, c => c.State == "Special");
        // The instance belongs to the latest shot, so it is compared with the last recorded cast.
        Assert.Equal(casts[^1].State == "AttackOne" ? "Fireball" : "PoisonGlob", logic.instance!.Name);
    }
}
