/*
 * Plays the heal potion headless in SewersScene, from damage and the Heal key to a refill on foot
 * and a rest through the bonfire menu. The constructor loads the scene with a fixed seed and runs
 * two frames before it looks up the hero and his components. The test then sets input on the
 * shared host and steps it, since a key or an axis has no effect until frames run.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Physics;
using Duskwend.Engine.UI;
using Duskwend.Game.Core;
using Duskwend.Game.Player;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Tests.Play;

/// <summary>The heal potion in the first level, drunk and refilled with the player's keys.</summary>
public sealed class SewersItemsPlayTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create(seed: 7);
    private readonly SceneObject hero;
    private readonly HealPotion potion;
    private readonly Health health;

    public SewersItemsPlayTests()
    {
        host.LoadScene("SewersScene");
        host.Step(2);
        hero = host.World.Find("Player")!;
        potion = hero.GetComponent<HealPotion>()!;
        health = hero.GetComponent<Health>()!;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Drinking_spends_the_charges_the_chamber_font_fills_them_and_a_rest_makes_it_ready_again()
    {
        var count = host.World.Find("MainCanvas")!.Transform.Find("Controls/HealButton/Charges/Count")!.Object.GetComponent<UILabel>()!;
        // Two drinks have to leave one charge, so the potion must start with three, the count the
        // font restores below.
        for (var drink = 0; drink < 2; drink++)
        {
            health.TakeDamage(60f, false, null);
            Press("Heal");
            Assert.Equal(health.GetMaxHealth(), health.HealthPoints);
            host.StepSeconds(2.1f);
        }

        Assert.Equal((1, "1"), (potion.GetItemAmount(), count.PlainText));

        // Carried to the chamber, out of the enemies' way, and walked into the font.
        health.isInvinsible = true;
        var point = host.World.Find("RefillPoint")!.GetComponent<RestoreHpTrigger>()!;
        // Placed 3 units to the +X side and walked toward -X, he enters the font by moving, not by
        // the placement itself.
        Place(point.Transform.Position + new Vector3(3f, 0f, 0f));
        host.World.Input.SetAxis("MoveX", -1f);
        Assert.True(host.StepUntil(() => potion.GetItemAmount() == 3, 240), $"the hero at {hero.Transform.Position} never filled the potion");
        host.World.Input.SetAxis("MoveX", 0f);
        host.Step();
        Assert.Equal("3", count.PlainText);
        Assert.False(point.IsReady);

        BonFireMenu.Instance!.FireInteract();
        Assert.True(point.IsReady);
        Assert.Equal(0, host.World.ErrorCount);
    }

    /// <summary>
    /// One frame held and one released make a whole press, so a later call counts as a new one.
    /// </summary>
    private void Press(string action)
    {
        host.World.Input.SetHeld(action, true);
        host.Step();
        host.World.Input.SetHeld(action, false);
        host.Step();
    }

    private void Place(Vector3 position)
    {
        var controller = hero.GetComponent<CharacterController>()!;
        controller.Enabled = false;
        hero.Transform.Position = position;
        controller.Enabled = true;
        host.Step();
    }
}
