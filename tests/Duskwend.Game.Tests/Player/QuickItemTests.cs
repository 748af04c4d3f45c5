/*
 * Exercises the potion on a fixture hero through the same UseItem call that spends a charge, with
 * damage dealt first so that healing shows. Time is advanced between drinks because the cooldown
 * can refuse one as surely as an empty potion can. The refill tests walk the hero in and out of a
 * point placed ahead of him and use a bonfire rest to make it ready again. The helpers at the end
 * hold that walking and set-up.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;
using Duskwend.Game.Player;

namespace Duskwend.Game.Tests.Player;

/// <summary>The knight's heal potion: charges, cooldown, and the two ways to fill it again.</summary>
public sealed class QuickItemTests : IDisposable
{
    private readonly HeroFixture f = new();
    private readonly HealPotion potion;
    private readonly UseItem use;

    public QuickItemTests()
    {
        potion = f.Hero.GetComponent<HealPotion>()!;
        use = f.Hero.GetComponent<UseItem>()!;
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void Each_charge_fills_health_and_an_empty_potion_does_nothing()
    {
        // Drinkable as the level starts, not only once a cooldown from time zero has passed.
        for (var drink = 0; drink < 3; drink++)
        {
            f.Health.TakeDamage(90f, false, null);
            use.UseQuickItem();
            Assert.Equal((100f, 2 - drink), (f.Health.HealthPoints, potion.GetItemAmount()));
            // Outlasts the cooldown, so the next drink, and the refused one after the loop, depend
            // on the charges alone.
            f.Host.StepSeconds(2.5f);
        }

        f.Health.TakeDamage(90f, false, null);
        use.UseQuickItem();
        Assert.Equal((10f, 0), (f.Health.HealthPoints, potion.GetItemAmount()));
    }

    [Fact]
    public void A_second_drink_inside_the_cooldown_does_nothing_and_keeps_the_charge()
    {
        // Drunk at full health, yet it still costs a charge: 3 becomes 2, the count the refused
        // drink must then leave alone.
        use.UseQuickItem();
        f.Health.TakeDamage(50f, false, null);
        f.Host.StepSeconds(1f);
        use.UseQuickItem();
        Assert.Equal((50f, 2), (f.Health.HealthPoints, potion.GetItemAmount()));
        Assert.False(potion.CanHeal());

        // Brings the time since the first drink to 2.05 s, just past the cooldown.
        f.Host.StepSeconds(1.05f);
        use.UseQuickItem();
        Assert.Equal((100f, 1), (f.Health.HealthPoints, potion.GetItemAmount()));
    }

    [Fact]
    public void A_dead_hero_keeps_his_charge()
    {
        f.Health.TakeDamage(500f, false, null);
        use.UseQuickItem();
        Assert.Equal(3, potion.GetItemAmount());
        Assert.False(potion.CanUse());
    }

    [Fact]
    public void An_infinite_potion_never_runs_out_and_a_rest_leaves_it_as_it_is()
    {
        potion.infinite = true;
        use.UseQuickItem();
        f.Host.StepSeconds(2.1f);
        use.UseQuickItem();
        f.Bonfire.FireInteract();
        Assert.Equal(3, potion.GetItemAmount());
        Assert.True(potion.HasMaxAmount());
    }

    [Fact]
    public void A_rest_fills_every_item_of_the_inventory()
    {
        // Setting the amount directly empties the potion without a drink, so no cooldown is
        // involved.
        potion.SetItemAmount(0);
        f.Bonfire.FireInteract();
        Assert.Equal(3, potion.GetItemAmount());
        // The inventory must hold this very component; Single also fails if it lists none or more
        // than one.
        Assert.Same(potion, f.Hero.GetComponent<QuickItemInventory>()!.GetQuickItemList().Single());
    }

    [Fact]
    public void A_refill_point_fills_the_potion_once_until_the_next_rest()
    {
        var point = RefillPoint(out var sign, out var glow);
        potion.SetItemAmount(1);

        WalkInto(point);
        Assert.Equal(3, potion.GetItemAmount());
        Assert.True(sign.ActiveSelf);
        Assert.False(glow.ActiveSelf);
        // The sign is shown while it rises and hides when the rise ends, having stopped
        // upDirection above the point.
        f.Host.StepSeconds(RestoreHpTrigger.RiseSeconds + 0.1f);
        Assert.False(sign.ActiveSelf);
        Assert.Equal(point.Transform.Position.Y + point.upDirection, sign.Transform.Position.Y, 0.01f);

        // Used up: spending and walking back in gives nothing.
        potion.SetItemAmount(0);
        WalkOut(point);
        WalkInto(point);
        Assert.Equal(0, potion.GetItemAmount());

        // The hero leaves before the rest, so the last walk in is a fresh entry into a point that
        // is ready again.
        WalkOut(point);
        f.Bonfire.FireInteract();
        Assert.True(point.IsReady && glow.ActiveSelf && !sign.ActiveSelf);
        // The rest also puts the risen sign back at its starting height, so a second rise would
        // not begin where the first ended.
        Assert.Equal(1.2f, sign.Transform.LocalPosition.Y, 0.001f);
        f.Bonfire.StandUp();
        potion.SetItemAmount(0); // the rest itself filled it
        WalkInto(point);
        Assert.Equal(3, potion.GetItemAmount());
    }

    [Fact]
    public void A_full_potion_leaves_the_refill_point_ready()
    {
        // Nothing to fill means nothing is used up: the point stays ready for when the hero needs
        // it.
        var point = RefillPoint(out var sign, out var glow);
        WalkInto(point);
        Assert.True(point.IsReady && glow.ActiveSelf && !sign.ActiveSelf);
        Assert.Equal(3, potion.GetItemAmount());
    }

    /// <summary>
    /// Puts the template 4 units ahead on +Z, where the walking helpers can reach it with the stick
    /// alone. The two children are found by name, so renaming them in the template breaks these
    /// tests.
    /// </summary>
    private RestoreHpTrigger RefillPoint(out SceneObject sign, out SceneObject glow)
    {
        var world = f.Host.World;
        var point = world.Instantiate(world.Content.LoadTemplate("items/RefillPoint"), new Vector3(0f, 0f, 4f), Quaternion.Identity);
        sign = point.Transform.Find("RestoredSign")!.Object;
        glow = point.Transform.Find("Glow")!.Object;
        f.Host.Step(2);
        return point.GetComponent<RestoreHpTrigger>()!;
    }

    /// <summary>
    /// Walks straight along +Z until within 1 unit, so the hero must start behind the point and in
    /// line with it. The limit of 300 frames turns a blocked hero into a failed assertion instead
    /// of an endless loop.
    /// </summary>
    private void WalkInto(RestoreHpTrigger point)
    {
        f.Stick(0f, 1f);
        Assert.True(f.Host.StepUntil(() => Vector3.Distance(f.Position, point.Transform.Position) < 1f, 300));
        f.Stick(0f, 0f);
        f.Host.Step(2);
    }

    private void WalkOut(RestoreHpTrigger point)
    {
        f.Stick(0f, -1f);
        // With the point at Z 4, walking in ends just past Z 3 and walking out just below Z 1.5,
        // which keeps the two positions well apart.
        Assert.True(f.Host.StepUntil(() => Vector3.Distance(f.Position, point.Transform.Position) > 2.5f, 300));
        f.Stick(0f, 0f);
        f.Host.Step(2);
    }
}
