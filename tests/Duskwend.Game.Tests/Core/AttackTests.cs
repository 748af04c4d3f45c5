/*
 * Checks the Attack component on a knight in a fresh headless world: the edge of its range, the
 * layers it takes as hostile, and its damage and event.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Game.Core;

namespace Duskwend.Game.Tests.Core;

public sealed class AttackTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The knight stands at the origin. The last row is 2 away on the ground and 2 up, about 2.83
    /// in all, so it fails although the ground distance alone would pass.
    /// </summary>
    [Theory]
    [InlineData(2.3f, 0f, true)]
    [InlineData(2.31f, 0f, false)]
    [InlineData(2f, 2f, false)]
    public void The_range_test_is_inclusive_and_three_dimensional(float horizontal, float up, bool inRange)
    {
        ObjectBuilder.Create(host.World, "Knight").With<Attack>(out var attack).Build();
        var enemy = host.World.CreateObject("Enemy");
        enemy.Transform.Position = new Vector3(horizontal, up, 0f);

        Assert.Equal(inRange, attack.IsOnAttackRange(enemy.Transform));
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(0, false)]
    public void The_default_mask_selects_layer_three_only(int layer, bool hostile)
    {
        ObjectBuilder.Create(host.World, "Knight").With<Attack>(out var attack).Build();
        var other = host.World.CreateObject("Other");
        other.Layer = layer;
        Assert.Equal(hostile, attack.ObjectHasAnAttackLayer(other));
    }

    [Fact]
    public void The_creation_damage_survives_later_changes_and_the_action_only_raises_the_event()
    {
        // The damage is set while the object is built, so 12 becomes the initial value that
        // SetDamage leaves alone.
        ObjectBuilder.Create(host.World, "Knight").With<Attack>(out var attack, a => a.damage = 12f).Build();
        attack.AttackAction(); // no listener: nothing happens

        var heard = new List<object>();
        attack.AttackEvent.Subscribe(sender => heard.Add(sender));
        attack.SetDamage(25f);
        attack.AttackAction();

        Assert.Equal((12f, 25f), (attack.InitDamage, attack.GetDamage()));
        // A single entry shows that the call made before subscribing is not replayed.
        Assert.Equal([attack], heard);
    }
}
