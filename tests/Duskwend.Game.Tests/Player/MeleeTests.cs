/*
 * Checks whom a melee blow hurts and whom it announces, using a bare fighter at the origin and
 * enemies placed around it by angle and distance. MeleeAnimEvent stands at the centre: without a
 * locked target it searches the attack layer, and with one it considers that target alone. The
 * constructor subscribes a shared list to the damage event, so a test can compare announcements
 * separately from health lost.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend.Game.Player;

namespace Duskwend.Game.Tests.Player;

public sealed class MeleeTests : IDisposable
{
    private const int EnemyLayer = 9;

    private readonly HeadlessHost host = GameHost.Create();
    private readonly Attack attack;
    private readonly Melee melee;
    private readonly List<Health> eventTargets = [];

    public MeleeTests()
    {
        // A fighter at the origin facing +Z; its first child is the facing the cone is measured from.
        ObjectBuilder.Create(host.World, "Knight")
            .With(out attack, a => a.attackLayer = LayerMask.Of(EnemyLayer))
            .With(out melee)
            .Child("Visual", _ => { })
            .Build();
        melee.OnDamageTheEnemy.Subscribe((_, target) => eventTargets.Add(target));
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Places an enemy by polar coordinates: 0 degrees is straight ahead on +Z and positive angles
    /// turn toward +X. For example, 40 degrees at 1.5 units gives about (0.96, 0, 1.15).
    /// </summary>
    private Health Enemy(string name, float angleDegrees, float distance, int layer = EnemyLayer)
    {
        var rad = angleDegrees * MathF.PI / 180f;
        ObjectBuilder.Create(host.World, name)
            .Tagged("Enemy", layer)
            .At(new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad)) * distance)
            .With<SphereCollider>(c => c.radius = 0.4f)
            .With(out Health health)
            .Build();
        return health;
    }

    [Fact]
    public void Without_a_target_the_blow_hits_the_hostile_in_front_and_spares_the_rest()
    {
        var inCone = Enemy("InCone", 40f, 1.5f);
        var wide = Enemy("Wide", 60f, 1.5f);
        // Straight ahead and nearest, so only its layer, which is not in the attack mask, can
        // spare it.
        var friend = Enemy("Friend", 0f, 1f, layer: 0);

        melee.MeleeAnimEvent();

        Assert.Equal(
            (90f, 100f, 100f),
            (inCone.HealthPoints, wide.HealthPoints, friend.HealthPoints));
        Assert.Empty(eventTargets); // the search path announces nothing
    }

    [Theory]
    [InlineData(0f, 2f, true, true)] // in reach and in the cone
    [InlineData(0f, 2.3f, true, true)] // reach is inclusive
    [InlineData(0f, 3f, false, false)] // out of reach: nobody is hit, nothing is announced
    [InlineData(80f, 2f, false, true)] // in reach outside the cone: announced, not hurt
    public void A_locked_target_is_the_only_one_the_blow_can_reach(float angle, float distance, bool hurt, bool announced)
    {
        var target = Enemy("Target", angle, distance);
        // Near and inside the cone, so the search path would hit it; its full health shows that a
        // locked target rules the search out.
        var bystander = Enemy("Bystander", 10f, 1f);
        attack.attackTarget = target;

        melee.MeleeAnimEvent();

        Assert.Equal(hurt ? 90f : 100f, target.HealthPoints);
        Assert.Equal(100f, bystander.HealthPoints);
        // Reach decides the announcement, and the cone then decides the damage. At 80 degrees and
        // 2 units the target is announced but keeps its 100 points.
        Assert.Equal(announced ? [target] : [], eventTargets);
    }

    [Theory]
    [InlineData(49f, true)]
    [InlineData(51f, false)]
    [InlineData(-49f, true)]
    [InlineData(180f, false)]
    public void The_cone_is_an_unsigned_angle_inside_strict_bounds(float angle, bool within)
    {
        // The cases at 49 and 51 close in on the cone's edge from both sides, and -49 shows that
        // left and right count alike.
        var target = Enemy("Target", angle, 1f);
        Assert.Equal(within, melee.IsWithinAngle(target.Transform));
    }

    [Fact]
    public void A_fighter_without_children_measures_from_its_own_facing()
    {
        // No child is built here, so visual stays null and the angle has to be taken from the
        // fighter itself.
        ObjectBuilder.Create(host.World, "Bare").With<Attack>(a => a.attackLayer = LayerMask.Of(EnemyLayer)).With(out Melee bare).Build();
        var ahead = Enemy("Ahead", 0f, 1f);

        Assert.Null(bare.visual);
        Assert.True(bare.IsWithinAngle(ahead.Transform));
    }

    [Fact]
    public void The_stamina_cost_is_a_setting_with_its_accessors()
    {
        Assert.Equal(20f, melee.GetStaminaSpending());
        melee.SetStaminaSpending(35f);
        // Reading the field after the setter, and the getter before it, ties both accessors to the
        // same setting.
        Assert.Equal(35f, melee.staminaSpending);
    }
}
