/*
 * Checks the HUD template against a real hero by pressing named input actions or calling the
 * hero's components directly, then reading the widgets back. The constructor gives each test its
 * own HUD in the fixture's world, wires the HUD's joystick into locomotion and steps twice before
 * anything is asserted. Tests step the host where an effect needs a frame and assert at once where
 * the widget must react inside the call. Objects are found by their path under the HUD root, so
 * renaming a template child breaks these tests.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.UI;
using Duskwend.Game.Tests.Player;
using Duskwend.Game.UI;

namespace Duskwend.Game.Tests.UI;

/// <summary>The HUD template over the real knight, worked by key bindings as the desktop does.</summary>
public sealed class HudTests : IDisposable
{
    private readonly HeroFixture f = new();
    private readonly SceneObject hud;

    public HudTests()
    {
        hud = f.Host.World.Instantiate(f.Host.World.Content.LoadTemplate("ui/HUD"));
        f.Locomotion.moveJoystick = Find("Controls/Joystick").GetComponent<FixedJoystick>(); // not the fixture's bare stick
        f.Host.Step(2);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The path is relative to the HUD root. A missing child is not reported by name: the null
    /// shows up as an exception here.
    /// </summary>
    private SceneObject Find(string path) => hud.Transform.Find(path)!.Object;

    private CanvasGroup HealthGroup => Find("Bars/HealthBarGroup").GetComponent<CanvasGroup>()!;

    private UIImage HealthFill => Find("Bars/HealthBarGroup/HealthBar/Fill").GetComponent<UIImage>()!;

    [Fact]
    public void The_hub_finds_the_hero_by_tag()
    {
        var ui = hud.GetComponent<PlayerUI>()!;
        Assert.Same(f.Health, ui.GetPlayerHealth());
        Assert.Same(f.Attack, ui.GetPlayerAttack());
        Assert.Same(f.Stamina, ui.GetPlayerStamina());
        Assert.Same(f.Block, ui.blockAttacks);
    }

    [Fact]
    public void The_health_bar_hides_until_health_changes_and_never_shows_below_empty()
    {
        Assert.Equal(0f, HealthGroup.alpha);

        // 30 damage leaves a fill of 0.7, so full health is 100. No step follows, so the bar has
        // to change within the call.
        f.Health.TakeDamage(30f, false, null);
        Assert.Equal((1f, 0.7f), (HealthGroup.alpha, HealthFill.FillAmount));

        // Hiding the bar by hand proves that healing reveals it again by itself; 70 + 10 gives the
        // 0.8.
        CanvasGroupToggle.Set(HealthGroup, false);
        f.Health.Heal(10f, true);
        Assert.Equal((1f, 0.8f), (HealthGroup.alpha, HealthFill.FillAmount));

        // 500 damage against the remaining 80 would give a fill of -4.2 if nothing clamped it.
        f.Health.TakeDamage(500f, false, null);
        Assert.Equal(0f, HealthFill.FillAmount);
    }

    [Fact]
    public void The_stamina_bar_follows_every_change()
    {
        // One roll costs 15 % of the stamina, and the fill is read without stepping a frame.
        f.Locomotion.Roll();
        Assert.Equal(0.85f, Find("Bars/StaminaBar/Fill").GetComponent<UIImage>()!.FillAmount, 0.001f);
    }

    [Fact]
    public void Each_status_icon_follows_its_own_effect()
    {
        var burn = Find("StatusIcons/Burn");
        var poison = Find("StatusIcons/Poison");
        // The durations differ so that 1.2 seconds outlasts the burn but leaves about 1.8 seconds
        // of poison.
        f.States.Poison(3f);
        f.States.Burn(1f);
        Assert.True(burn.ActiveSelf && poison.ActiveSelf);

        f.Host.StepSeconds(1.2f);
        Assert.Equal((false, true), (burn.ActiveSelf, poison.ActiveSelf));

        f.States.DisruptPoison();
        Assert.False(poison.ActiveSelf);
    }

    [Fact]
    public void The_keys_drive_the_same_buttons_attack_roll_and_guard()
    {
        var input = f.Host.World.Input;
        input.SetHeld("Attack", true);
        f.Host.Step();
        input.SetHeld("Attack", false);
        f.Host.Step();
        Assert.Equal("Attack1", f.BaseState);
        // The swing must finish first, so that the guard below is tested from plain locomotion.
        f.UntilLocomotion();

        input.SetHeld("Block", true);
        f.Host.Step(3);
        Assert.True(f.Block.GetAttackIsBlocked());
        Assert.True(f.Health.isInvinsible);
        input.SetHeld("Block", false);
        f.Host.Step(2);
        Assert.False(f.Block.GetAttackIsBlocked());
        Assert.False(f.Health.isInvinsible);

        input.SetAxis("MoveY", 1f);
        f.Host.StepSeconds(0.5f);
        Assert.True(f.Position.Z > 1f);
    }

    [Fact]
    public void Holding_the_lock_releases_it_and_the_next_tap_locks_again()
    {
        var dummy = f.Dummy("Post", new Vector3(0f, 0f, 3f));
        var input = f.Host.World.Input;
        var button = Find("Controls/TargetAssignButton").GetComponent<TargetAssignButton>()!;

        // A press of a single frame, well short of the half-second hold used below to release the
        // lock.
        void Tap()
        {
            input.SetHeld("LockOn", true);
            f.Host.Step();
            input.SetHeld("LockOn", false);
            f.Host.Step();
        }

        Tap();
        Assert.True(f.Lock.targetMode);
        Assert.True(f.MarkerShown(dummy));

        // The lock has to drop while the key is still down, before any release is seen.
        input.SetHeld("LockOn", true);
        f.Host.StepSeconds(0.5f);
        Assert.False(f.Lock.targetMode);
        input.SetHeld("LockOn", false);
        f.Host.Step(2);
        Assert.False(f.Lock.targetMode); // letting go after a hold does not lock again
        // A timer left above zero would let the next tap inherit part of this hold.
        Assert.Equal(0f, button.holdTimer);

        Tap();
        Assert.True(f.Lock.targetMode);
    }

    [Fact]
    public void The_potion_button_counts_the_charges_and_greys_out_on_cooldown_and_when_empty()
    {
        var input = f.Host.World.Input;
        var button = Find("Controls/HealButton").GetComponent<QuickItemButton>()!;
        var count = Find("Controls/HealButton/Charges/Count").GetComponent<UILabel>()!;
        var icon = Find("Controls/HealButton/Icon").GetComponent<UIImage>()!;
        var shade = Find("Controls/HealButton/CooldownShade").GetComponent<UIImage>()!;
        var iconColor = icon.color;

        // Takes one press and its release; the release frame lets the next call count as a new
        // press.
        void Drink()
        {
            input.SetHeld("Heal", true);
            f.Host.Step();
            input.SetHeld("Heal", false);
            f.Host.Step();
        }

        Assert.Equal(("3", true, 0f), (count.PlainText, button.ShowsUsable, shade.FillAmount));

        Drink();
        Assert.Equal(("2", false), (count.PlainText, button.ShowsUsable));
        Assert.NotEqual(iconColor, icon.color);
        Assert.InRange(shade.FillAmount, 0.9f, 1f);

        // About half the shade is left after one second and none after 2.1, which puts the
        // cooldown at roughly two seconds.
        f.Host.StepSeconds(1f);
        Assert.InRange(shade.FillAmount, 0.4f, 0.55f);
        f.Host.StepSeconds(1.1f);
        Assert.Equal((true, 0f), (button.ShowsUsable, shade.FillAmount));
        Assert.Equal(iconColor, icon.color);

        // Two charges remain. Each wait outlasts the cooldown, so the second drink is not refused
        // and the count goes from 2 through 1 to 0.
        Drink();
        f.Host.StepSeconds(2.1f);
        Drink();
        f.Host.StepSeconds(2.1f);
        Assert.Equal(("0", false, 0f), (count.PlainText, button.ShowsUsable, shade.FillAmount)); // empty: grey, no sweep

        f.Bonfire.FireInteract();
        f.Host.Step();
        Assert.Equal(("3", true), (count.PlainText, button.ShowsUsable));
    }

    [Fact]
    public void The_controls_hide_during_an_interaction_and_their_keys_with_them()
    {
        var interaction = f.Hero.GetComponent<Duskwend.Game.Player.InteractionLogic_Player>()!;
        var controls = Find("Controls").GetComponent<CanvasGroup>()!;

        // Raising the event directly avoids needing something to interact with; the controls must
        // react before the next frame.
        interaction.InteractionStart.Raise(interaction);
        Assert.Equal((0f, false), (controls.alpha, controls.interactable));
        f.Host.World.Input.SetHeld("Attack", true);
        f.Host.Step(2);
        // The key is let go while the controls are still hidden, so no held attack is waiting when
        // they return.
        f.Host.World.Input.SetHeld("Attack", false);
        Assert.Equal("Locomotion", f.BaseState);
        Assert.Equal(1f, Find("Bars/StaminaBar").GetComponent<UIRect>()!.GroupAlpha); // the bars stay

        interaction.InteractionEnd.Raise(interaction);
        Assert.Equal((1f, true), (controls.alpha, controls.interactable));
    }
}
