/*
 * Checks that named input actions and axes can drive on-screen controls without a pointer. A
 * binding on the widget reads the input and passes it on as a button click, a held press or a
 * stick direction, depending on its mode. Input is scripted on the host or set on the world first,
 * and takes effect when the host steps.
 */
using System.Numerics;
using Duskwend.Engine.UI;

namespace Duskwend.Engine.Tests.UI;

public sealed class InputActionBindingTests : IDisposable
{
    private readonly UIFixture ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void A_key_press_clicks_its_button_once()
    {
        var clicks = 0;
        var canvas = ui.Canvas();
        var attack = ui.Widget("Attack", canvas, 700, 500, 80, 80, b => b
            .With<UIImage>()
            .With<UIButton>()
            .With<InputActionBinding>(i => i.action = "Attack"));
        attack.GetComponent<UIButton>()!.AddListener(() => clicks++);

        // Held for 10 frames and watched for 15, so a click per held frame, or another on release,
        // would push the count above 1.
        ui.Host.Hold("Attack", fromFrame: ui.Host.Frame + 1, frames: 10);
        ui.Host.Step(15);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_held_action_holds_the_control_down_until_released()
    {
        var canvas = ui.Canvas();
        var block = ui.Widget("Block", canvas, 600, 500, 80, 80, b => b
            .With<UIImage>()
            .With<PointerLog>()
            .With<InputActionBinding>(i =>
            {
                i.action = "Block";
                i.mode = InputBindingMode.Hold;
            }));
        var log = block.GetComponent<PointerLog>()!;

        ui.Host.Hold("Block", fromFrame: ui.Host.Frame + 1, frames: 5);
        // Three steps end inside the five-frame hold, so only the press has been heard; five more
        // go past the release.
        ui.Host.Step(3);
        Assert.Equal(["down"], log.Calls);

        ui.Host.Step(5);
        Assert.Equal(["down", "up", "click"], log.Calls);
    }

    [Fact]
    public void Axes_feed_the_on_screen_stick_in_the_same_frame()
    {
        var canvas = ui.Canvas();
        var stick = ui.Widget("Stick", canvas, 20, 400, 160, 160, b => b
            .With<UIImage>()
            .With<FixedJoystick>()
            .With<InputActionBinding>(i =>
            {
                i.action = "MoveX";
                i.verticalAxis = "MoveY";
                i.mode = InputBindingMode.Stick;
            }));

        ui.World.Input.SetAxis("MoveX", 1f);
        ui.World.Input.SetAxis("MoveY", 0f);
        // A single step must carry the axes through to the stick; a frame of lag would leave
        // Direction unchanged here.
        ui.Host.Step();

        Assert.Equal(new Vector2(1f, 0f), stick.GetComponent<FixedJoystick>()!.Direction);
    }
}
