/*
 * Feeds hand-set devices through an InputDriver into a headless world and checks the axes,
 * actions, pointers and last-used device that come out. A test changes the FakeDevices, calls
 * Frame, and reads the InputState it returns; presses and releases are judged from one frame to
 * the next, so the number of Frame calls matters. The test framework builds a new instance for
 * each test, so host, devices and driver are not shared between them. Tests that involve the
 * interface also set driver.Interface, which lets widgets claim the mouse before actions see it.
 */
using System.Numerics;
using Duskwend.Desktop.Input;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Input;
using Duskwend.Engine.UI;
using Raylib_cs;

namespace Duskwend.Desktop.Tests.Input;

public sealed class InputDriverTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessOptions { ContentRoot = Path.GetTempPath() });
    private readonly FakeDevices devices = new();
    private readonly InputDriver driver;

    public InputDriverTests() => driver = new InputDriver(InputBindings.Defaults, host.World.Input);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The driver has to write the device readings before the world steps, so that the state
    /// returned belongs to the readings just set. The returned object is the world's own input, so
    /// a later Frame changes what an earlier result shows.
    /// </summary>
    private InputState Frame()
    {
        driver.Update(devices);
        host.Step();
        return host.World.Input;
    }

    [Fact]
    public void Two_movement_keys_give_a_diagonal_no_longer_than_one()
    {
        devices.Keys.UnionWith([KeyboardKey.W, KeyboardKey.D]);

        var input = Frame();

        // Both keys together give (1, 1), which has length 1.414; scaled back to length 1, each
        // axis is 0.7071, the square root of one half.
        Assert.Equal(MathF.Sqrt(0.5f), input.Axis("MoveX"), 4);
        Assert.Equal(MathF.Sqrt(0.5f), input.Axis("MoveY"), 4);
    }

    [Fact]
    public void The_left_stick_moves_forward_when_pushed_up()
    {
        devices.PadConnected = true;
        devices.PadAxes[GamepadAxis.LeftY] = -1f; // pads report up as negative

        var input = Frame();

        Assert.Equal(1f, input.Axis("MoveY"), 4);
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);
    }

    [Fact]
    public void Actions_follow_keys_mouse_and_pad_and_the_last_device_follows_the_latest_press()
    {
        // Step 1: the pad's West button attacks.
        devices.PadConnected = true;
        devices.PadButtons.Add(GamepadButton.RightFaceLeft);
        var input = Frame();
        Assert.True(input.WasPressed("Attack"));
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);

        // Step 2: holding it is no new use of the pad; a key press moves the prompts to the keyboard.
        devices.Keys.Add(KeyboardKey.Space);
        // The fake does not derive this from Keys, so the new key press has to be announced by
        // hand for the last device to change while the pad button is still down.
        devices.KeyPressedThisFrame = true;
        input = Frame();
        Assert.True(input.IsHeld("Attack"));
        Assert.True(input.WasPressed("Roll"));
        Assert.Equal(InputDevice.KeyboardMouse, input.LastDevice);

        // Step 3: releasing everything releases the actions; the right mouse button blocks.
        devices.KeyPressedThisFrame = false;
        devices.Keys.Clear();
        devices.PadButtons.Clear();
        devices.Mouse.Add(MouseButton.Right);
        input = Frame();
        Assert.True(input.WasReleased("Attack"));
        Assert.True(input.IsHeld("Block"));
    }

    [Fact]
    public void Esc_and_start_feed_the_pause_action()
    {
        devices.Keys.Add(KeyboardKey.Escape);
        Assert.True(Frame().WasPressed("Pause"));

        devices.Keys.Clear();
        // A frame with nothing held lets Pause go up, so that the Start button counts as a new
        // press and not as the same one continuing.
        Frame();
        devices.PadConnected = true;
        devices.PadButtons.Add(GamepadButton.MiddleRight);
        Assert.True(Frame().WasPressed("Pause"));
    }

    [Fact]
    public void Triggers_report_zero_to_one_and_count_as_pressed_past_the_threshold()
    {
        var bindings = InputBindings.Defaults with
        {
            Actions = [.. InputBindings.Defaults.Actions, new ActionBinding("Aim", [], [], [PadButton.LeftTrigger])],
        };
        // This second driver writes to the same world input, so the test updates it and steps the
        // host itself; Frame would run the default driver, which has no Aim action.
        var withAim = new InputDriver(bindings, host.World.Input);
        devices.PadConnected = true;
        devices.PadAxes[GamepadAxis.LeftTrigger] = 0.2f;

        withAim.Update(devices);
        host.Step();

        // The raw 0.2 lies on the scale from -1 to 1, so it becomes (0.2 + 1) / 2 = 0.6, which is
        // also past the threshold that makes Aim held.
        Assert.Equal(0.6f, host.World.Input.Axis("TriggerLeft"), 3);
        Assert.True(host.World.Input.IsHeld("Aim"));
    }

    [Fact]
    public void The_mouse_is_pointer_zero_and_each_finger_its_own_pointer_until_it_lifts()
    {
        // Step 1: the mouse hovers, one finger touches.
        devices.Touches.Add(new TouchPoint(3, new Vector2(400f, 300f)));
        var input = Frame();
        Assert.Contains(input.Pointers, p => p.Id == 0 && !p.Down && p.Position == new Vector2(100f, 100f));
        Assert.Contains(input.Pointers, p => p.Id == 4 && p.Down && p.Pressed);
        Assert.Equal(InputDevice.Touch, input.LastDevice);

        // Step 2: the finger lifts: reported once as released, then gone.
        devices.Touches.Clear();
        input = Frame();
        Assert.Contains(input.Pointers, p => p.Id == 4 && p.Released && !p.Down);
        input = Frame();
        Assert.DoesNotContain(input.Pointers, p => p.Id == 4);
    }

    [Fact]
    public void The_platform_echo_of_a_held_mouse_is_not_a_finger()
    {
        devices.Mouse.Add(MouseButton.Left);
        // This touch sits exactly on the held mouse. Taken for a finger it would add pointer 1,
        // and one click would be handled twice.
        devices.Touches.Add(new TouchPoint(0, devices.MousePosition));

        var input = Frame();

        var pointer = Assert.Single(input.Pointers);
        Assert.Equal(0, pointer.Id);
        Assert.True(pointer.Down);
    }

    [Fact]
    public void A_mouse_press_on_a_widget_that_takes_pointers_works_the_widget_and_not_the_attack()
    {
        var world = host.World;
        var canvas = ObjectBuilder.Create(world, "HUD").With<Canvas>().Build();
        var button = ObjectBuilder.Create(world, "Attack", canvas.Transform).With<UIRect>(r =>
        {
            // With anchors and pivot at zero, the rectangle starts at its anchored position: the
            // button covers 0 to 200 on both axes, and the label below covers 300 to 400 by 0 to
            // 100. The mouse positions used later are picked from these ranges.
            r.anchorMin = r.anchorMax = r.pivot = Vector2.Zero;
            r.anchoredPosition = new Vector2(0f, 0f);
            r.sizeDelta = new Vector2(200f, 200f);
        }).With<UIImage>().With<UIButton>().Build();
        var clicks = 0;
        button.GetComponent<UIButton>()!.AddListener(() => clicks++);
        var label = ObjectBuilder.Create(world, "Caption", canvas.Transform).With<UIRect>(r =>
        {
            r.anchorMin = r.anchorMax = r.pivot = Vector2.Zero;
            r.anchoredPosition = new Vector2(300f, 0f);
            r.sizeDelta = new Vector2(100f, 100f);
        }).With<UILabel>().Build();
        driver.Interface = new UiPointerTargets(world.GetSystem<UISystem>());
        // The world steps once with the new widgets before the first press, so that the press
        // meets an interface that has already run.
        host.Step();

        // Step 1: pressed and held on the button: the button goes down, the attack does not.
        devices.MousePosition = new Vector2(50f, 50f);
        devices.Mouse.Add(MouseButton.Left);
        Assert.False(Frame().IsHeld("Attack"));
        // The second frame shows that the button keeps the press for as long as it is held, not
        // just in the frame it began.
        Assert.False(Frame().IsHeld("Attack"));
        Assert.True(button.GetComponent<UIButton>()!.IsHeld);

        // Step 2: dragged off and let go: no click, and no attack on the way.
        devices.MousePosition = new Vector2(600f, 500f);
        // The pointer is now outside both widgets, yet the press still belongs to the button. If
        // the claim were checked by position each frame, dragging off would start an attack.
        Assert.False(Frame().IsHeld("Attack"));
        devices.Mouse.Clear();
        Frame();
        Assert.Equal(0, clicks);

        // Step 3: a label lets pointers through, and so does empty screen: both attack.
        devices.MousePosition = new Vector2(320f, 20f);
        devices.Mouse.Add(MouseButton.Left);
        Assert.True(Frame().WasPressed("Attack"));
        devices.Mouse.Clear();
        // The release needs a frame of its own, or the next press would look like the same hold
        // and WasPressed would be false.
        Frame();
        devices.MousePosition = new Vector2(900f, 600f);
        devices.Mouse.Add(MouseButton.Left);
        Assert.True(Frame().WasPressed("Attack"));
        Assert.False(label.GetComponent<UILabel>()!.raycastTarget);
    }

    public static TheoryData<string, string> Taps => new()
    {
        { "key", "Pause" },
        { "mouse", "Attack" },
        { "pad", "Roll" },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_press_and_release_within_one_frame_counts_once_as_pressed_and_released(string device, string action)
    {
        devices.PadConnected = true;
        switch (device)
        {
            // Just the tapped sets are filled, so the driver never finds the input down and has to
            // learn of it from the WasPressed queries.
            case "key": devices.TappedKeys.Add(KeyboardKey.Escape); break;
            case "mouse": devices.TappedMouse.Add(MouseButton.Left); break;
            default: devices.TappedPadButtons.Add(GamepadButton.RightFaceRight); break;
        }

        var input = Frame();
        Assert.True(input.WasPressed(action));
        Assert.True(input.WasReleased(action));
        Assert.False(input.IsHeld(action));
        Assert.Equal(device == "pad" ? InputDevice.Gamepad : InputDevice.KeyboardMouse, input.LastDevice);

        devices.TappedKeys.Clear();
        devices.TappedMouse.Clear();
        devices.TappedPadButtons.Clear();
        // With the taps cleared, a second frame shows that neither the press nor the release is
        // reported again.
        input = Frame();
        Assert.False(input.WasPressed(action));
        Assert.False(input.WasReleased(action));
    }

    [Fact]
    public void A_click_within_one_frame_on_a_button_clicks_it_and_does_not_attack()
    {
        var world = host.World;
        var canvas = ObjectBuilder.Create(world, "HUD").With<Canvas>().Build();
        var button = ObjectBuilder.Create(world, "Potion", canvas.Transform).With<UIRect>(r =>
        {
            r.anchorMin = r.anchorMax = r.pivot = Vector2.Zero;
            r.sizeDelta = new Vector2(200f, 200f);
        }).With<UIImage>().With<UIButton>().Build();
        var clicks = 0;
        button.GetComponent<UIButton>()!.AddListener(() => clicks++);
        driver.Interface = new UiPointerTargets(world.GetSystem<UISystem>());
        host.Step();

        devices.MousePosition = new Vector2(50f, 50f);
        // Press and release fall in the same frame, so the button has to be claimed, pressed and
        // clicked within one step, and pointer 0 carries both edges while not being down.
        devices.TappedMouse.Add(MouseButton.Left);
        var input = Frame();
        Assert.False(input.WasPressed("Attack"));
        Assert.Equal(1, clicks);
        Assert.Contains(input.Pointers, p => p.Id == 0 && p.Pressed && p.Released && !p.Down);
    }
}
