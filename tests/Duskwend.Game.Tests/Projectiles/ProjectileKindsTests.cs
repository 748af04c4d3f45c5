/*
 * Fires pooled projectiles at a live hero and checks damage, side effects, lifetimes, walls,
 * pausing and the grenade's blast. The constructor instantiates the pool template and subscribes
 * to the hero's damage event to note his health after the first direct hit. Fire takes a copy by
 * tag and aims it at the hero; the tests then step the host and take the copy switching itself off
 * as the end of its flight, whether by impact or by timeout.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend.Game.Projectiles;
using Duskwend.Game.Tests.Player;
using Duskwend.Game.UI;

namespace Duskwend.Game.Tests.Projectiles;

/// <summary>The hero on flat ground, the level's real pool, and shots fired at him from 8 units ahead.</summary>
public sealed class ProjectileKindsTests : IDisposable
{
    private static readonly LayerMask HeroLayer = LayerMask.Of(8);
    private static readonly Vector3 Launch = new(0f, 1f, 8f);
    private readonly HeroFixture f = new();
    private readonly EfficientSpawner pool;
    private float? firstHitHealth;

    public ProjectileKindsTests()
    {
        pool = f.Host.World.Instantiate(f.Host.World.Content.LoadTemplate("projectiles/ProjectilePool"), Vector3.Zero, Quaternion.Identity)
            .GetComponent<EfficientSpawner>()!;
        f.Host.Step();
        // Stores the health after the first damage that is not passive. Once a value is there ??=
        // leaves it alone, and passive damage yields null, so later burning or poison cannot blur
        // the figure: a 12-point bullet leaves 88 here whatever follows.
        f.Health.OnDamaged.Subscribe((_, passive) => firstHitHealth ??= passive ? null : f.Health.HealthPoints);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Enters the world just for the spawn and Setup, and leaves it before the caller steps the
    /// host. The launch height is passed on as the flight height, so a straight shot stays level
    /// although the hero's position is lower.
    /// </summary>
    private ProjectileLogic Fire(string tag, float damage, Vector3? from = null, LayerMask? layers = null)
    {
        using var running = f.Host.World.Enter();
        var at = from ?? Launch;
        var shot = pool.SpawnFromPool(tag, at, Quaternion.Identity)!.GetComponent<ProjectileLogic>()!;
        shot.Setup(f.Position, layers ?? HeroLayer, at.Y, damage);
        return shot;
    }

    /// <summary>
    /// Passed and dealt damage differ where a kind does not use the figure it is given:
    /// MagicProjectile gets 5 and deals 20, SpecialProjectile gets 50 and deals 10.
    /// </summary>
    public static TheoryData<string, float, float, string> Hits => new()
    {
        // tag, damage passed, damage dealt, what else happens to the hero
        { "Bullet", 12f, 12f, "" },
        { "MagicProjectile", 5f, 20f, "burning" },
        { "SpecialProjectile", 50f, 10f, "poisoned" },
        { "BlueProjectile", 10f, 10f, "stunned" },
        { "CannonShell", 15f, 15f, "knocked down" },
        { "Grenade", 25f, 25f, "" },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void Each_kind_hits_the_hero_as_it_should(string tag, float damage, float dealt, string effect)
    {
        var shot = Fire(tag, damage);

        // Switching off alone does not prove a hit, since 200 frames are over three seconds and a
        // missed shot would have timed out by then. On a miss firstHitHealth stays null and the
        // next assertion fails.
        Assert.True(f.Host.StepUntil(() => !shot.Object.ActiveSelf, 200));

        Assert.Equal(100f - dealt, firstHitHealth);
        // Each state is checked both ways, so a burning shot must burn and must not also poison,
        // stun or knock down; an empty effect requires all four to be false.
        Assert.Equal(effect == "burning", f.States.isBurning);
        Assert.Equal(effect == "poisoned", f.States.isPoisoned);
        Assert.Equal(effect == "stunned", f.States.playerStunned);
        Assert.Equal(effect == "knocked down", f.Knock.knockedDown);
    }

    [Fact]
    public void A_cannon_shell_leaves_a_small_explosion_on_the_one_it_hit()
    {
        var shot = Fire("CannonShell", 10f);
        Assert.True(f.Host.StepUntil(() => !shot.Object.ActiveSelf, 200));

        // Explosions come from the same pool, so they are looked for among its children.
        // ActiveSelf skips copies still waiting in their ring, and the tiny distance demands that
        // the effect sits at the hero's own position, not merely near the impact.
        Assert.Contains(pool.Transform.Children, t => t.Object.ActiveSelf && t.Object.GetComponent<PooledEffect>() is { } e
            && t.Object.Name.StartsWith("MiniExplosion", StringComparison.Ordinal) && Vector3.Distance(t.Position, f.Position) < 0.01f);
    }

    public static TheoryData<string, float> Misses => new()
    {
        // a shot from above the hero's head flies over him and times out after its lifetime
        { "Bullet", 2f },
        { "MagicProjectile", 2f },
        { "SpecialProjectile", 2.5f },
        { "BlueProjectile", 2f },
        { "CannonShell", 2f },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void A_shot_over_the_heros_head_misses_and_expires_after_its_lifetime(string tag, float lifetime)
    {
        var shot = Fire(tag, 10f, from: new Vector3(0f, 3.5f, 8f));
        // Brackets the timeout by a tenth of a second: a two-second bullet must still be active at
        // 1.9 s and gone at 2.1 s.
        f.Host.StepSeconds(lifetime - 0.1f);
        Assert.True(shot.Object.ActiveSelf);
        Assert.Equal(3.5f, shot.Transform.Position.Y);

        f.Host.StepSeconds(0.2f);
        Assert.False(shot.Object.ActiveSelf);
        Assert.Equal(100f, f.Health.HealthPoints);
    }

    [Fact]
    public void The_default_straight_shot_covers_200_units_in_its_two_seconds_and_vanishes()
    {
        var shot = ObjectBuilder.Create(f.Host.World, "Plain").At(new Vector3(0f, 1f, 20f)).With<ProjectileLogic>().Build()
            .GetComponent<ProjectileLogic>()!;
        f.Host.Step();
        // The target gives only the direction: it lies 10 units away, yet the shot flies past it
        // to x = -200, which is 100 units a second.
        shot.Setup(new Vector3(-10f, 0f, 20f), HeroLayer, 1f, 10f);

        f.Host.StepSeconds(2f);
        Assert.Equal(-200f, shot.Transform.Position.X, 1f);
        f.Host.Step(2);
        Assert.False(shot.Object.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 90f)] // a wall outside the hit layers is flown through
    [InlineData(true, 100f)] // one inside them ends the flight harmlessly
    public void A_wall_between_stops_the_shot_only_when_its_layer_counts(bool wallCounts, float heroHealth)
    {
        // The wall stands halfway between the launch at z = 8 and the hero, and its 0.3 depth
        // spans z 3.85 to 4.15.
        ObjectBuilder.Create(f.Host.World, "Wall").Tagged("Untagged", 15).At(new Vector3(0f, 1f, 4f))
            .With<BoxCollider>(b => b.size = new Vector3(4f, 3f, 0.3f)).Build();
        var shot = Fire("Bullet", 10f, layers: wallCounts ? HeroLayer.With(15) : HeroLayer);

        Assert.True(f.Host.StepUntil(() => !shot.Object.ActiveSelf, 200));

        Assert.Equal(heroHealth, f.Health.HealthPoints);
        // A stopped shot must rest at the wall's near side, between 4 and 4.6; one that passed
        // must have ended within a unit of the hero.
        Assert.InRange(shot.Transform.Position.Z, wallCounts ? 4f : 0f, wallCounts ? 4.6f : 1f);
    }

    [Fact]
    public void A_paused_game_holds_every_shot_still_and_unaged()
    {
        var bolt = Fire("Bullet", 10f);
        var bomb = Fire("Grenade", 10f, from: new Vector3(4f, 1f, 8f));
        // Gets both shots moving and gives the bolt some age, so that a timer reset by the pause
        // would be noticed as well as one that ran on.
        f.Host.Step(3);
        var boltAt = bolt.Transform.Position;
        var bombAt = bomb.Transform.Position;
        var age = bolt.turnOffTimer;

        using (f.Host.World.Enter())
        {
            PauseMenu.Paused = true;
        }

        // Five seconds is more than twice the bolt's lifetime, so a timer that ignored the pause
        // would have ended the flight.
        f.Host.StepSeconds(5f);
        Assert.Equal(boltAt, bolt.Transform.Position);
        Assert.Equal(bombAt, bomb.Transform.Position);
        Assert.Equal(age, bolt.turnOffTimer);

        using (f.Host.World.Enter())
        {
            PauseMenu.Paused = false;
        }

        Assert.True(f.Host.StepUntil(() => !bolt.Object.ActiveSelf, 100));
        // Looks at the first hit only, because the grenade was aimed at the hero too and may also
        // hurt him.
        Assert.Equal(90f, firstHitHealth);
    }

    [Fact]
    public void A_grenade_follows_its_height_curve_and_its_blast_hurts_at_most_two()
    {
        // Three dummies stand one unit from the landing point, one more than the blast may hurt.
        // The shot's mask is layer 9 instead of the hero's layer.
        var dummies = new[] { f.Dummy("A", new Vector3(1f, 0f, 0f)), f.Dummy("B", new Vector3(-1f, 0f, 0f)), f.Dummy("C", new Vector3(0f, 0f, -1f)) };
        var bomb = (GrenadeLogic)Fire("Grenade", 5f, from: new Vector3(0f, 1f, 12f), layers: LayerMask.Of(9));
        var curve = bomb.arkYCurve;

        Assert.True(f.Host.StepUntil(() => bomb.distanceNormalized >= 0.5f, 200));
        // Height is the curve's value times a third of the throw distance. The throw is 12 units
        // long, so the factor is 4 and a curve value of 0.5 would mean a height of 2.
        Assert.Equal(curve.Evaluate(bomb.distanceNormalized) * 12f / 3f, bomb.Transform.Position.Y, 0.01f);

        Assert.True(f.Host.StepUntil(() => !bomb.Object.ActiveSelf, 300));
        Assert.Equal(2, dummies.Count(d => d.HealthPoints < d.GetMaxHealth()));
        // No dummy may lose more than the 5 points of a single hit, so the blast must not strike
        // the same one twice.
        Assert.All(dummies, d => Assert.True(d.HealthPoints >= d.GetMaxHealth() - 5f));
    }
}
