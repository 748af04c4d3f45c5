using System.Numerics;
using Duskwend.Engine.Input;
using Duskwend.Engine.Settings;
using Raylib_cs;

namespace Duskwend.Desktop.Input;

/// <summary>
/// Writes the devices' state into the world's named actions, axes and pointers once per frame, before the
/// world steps. Ids are looked up once; the per-frame work allocates nothing. The world's
/// <see cref="InputState.LastDevice"/> follows whichever device was used last, so prompts can follow it.
/// </summary>
internal sealed class InputDriver
{
    /// <summary>Mouse travel in pixels that counts as using the mouse (smaller is a nudged desk).</summary>
    public const float MouseMoveThreshold = 2f;

    private InputBindings bindings;
    private readonly InputState input;
    private readonly int[] stickX;
    private readonly int[] stickY;
    private readonly int[] actionIds;
    private readonly int[] axisIds;
    private readonly bool[] keyHeld;
    private readonly bool[] padHeld;
    private readonly PointerTracker pointers = new();
    private readonly BindingCaptureReader captureReader = new();
    private readonly TouchPoint[] touches = new TouchPoint[10];
    private bool padStickActive;
    private readonly bool[] mouseWasDown = new bool[MouseButtons];
    private readonly bool[] mouseOnInterface = new bool[MouseButtons];
    private readonly bool[] mouseTapped = new bool[MouseButtons];

    /// <summary>Raylib's mouse buttons (left, right, middle, side, extra, forward, back).</summary>
    private const int MouseButtons = 7;

    public InputDriver(InputBindings bindings, InputState input)
    {
        this.bindings = bindings;
        this.input = input;
        stickX = new int[bindings.Sticks.Count];
        stickY = new int[bindings.Sticks.Count];
        for (var i = 0; i < stickX.Length; i++)
        {
            stickX[i] = input.Id(bindings.Sticks[i].AxisX);
            stickY[i] = input.Id(bindings.Sticks[i].AxisY);
        }

        actionIds = new int[bindings.Actions.Count];
        keyHeld = new bool[actionIds.Length];
        padHeld = new bool[actionIds.Length];
        for (var i = 0; i < actionIds.Length; i++)
        {
            actionIds[i] = input.Id(bindings.Actions[i].Name);
        }

        axisIds = new int[bindings.Axes.Count];
        for (var i = 0; i < axisIds.Length; i++)
        {
            axisIds[i] = input.Id(bindings.Axes[i].Name);
        }
    }

    public InputBindings Bindings => bindings;

    /// <summary>The player's wait for a key or pad button to rebind to; while it waits no action reaches the world.</summary>
    public BindingCapture? Capture { get; set; }

    /// <summary>True while a rebind waits for its press: Esc then cancels it and pauses nothing.</summary>
    public bool Capturing => Capture?.Listening ?? false;

    /// <summary>Takes new keys and buttons for the same actions and sticks (the player rebound some).</summary>
    public void Rebind(InputBindings next)
    {
        if (next.Actions.Count != actionIds.Length || next.Sticks.Count != stickX.Length || next.Axes.Count != axisIds.Length)
        {
            throw new ArgumentException("Rebinding keeps the actions, sticks and axes; only their controls change.", nameof(next));
        }

        for (var i = 0; i < actionIds.Length; i++)
        {
            if (next.Actions[i].Name != bindings.Actions[i].Name)
            {
                throw new ArgumentException($"Rebinding keeps the actions in order: '{next.Actions[i].Name}' where '{bindings.Actions[i].Name}' was.", nameof(next));
            }
        }

        bindings = next;
    }

    /// <summary>
    /// Whether a window point lies on an on-screen control that takes pointers. A mouse button pressed
    /// there works the control only: until it is let go it counts for no action (a click on the attack
    /// button attacks once, through the button, not a second time as the mouse's own attack).
    /// </summary>
    public IPointerTargets? Interface { get; set; }

    /// <summary>Reads the devices and writes the world's input.</summary>
    public void Update(IInputDevices devices)
    {
        if (Capture is { Listening: true } capture)
        {
            captureReader.Read(devices, capture);
            return;
        }

        var keyboardUsed = devices.AnyKeyPressed() || devices.MouseDelta.LengthSquared() > MouseMoveThreshold * MouseMoveThreshold;
        var padUsed = false;
        for (var b = 0; b < MouseButtons; b++)
        {
            var down = devices.IsMouseDown((MouseButton)b);
            // A press this frame, whether the button is still down or was let go before the frame began.
            var pressed = down ? !mouseWasDown[b] : devices.WasMousePressed((MouseButton)b);
            if (pressed)
            {
                mouseOnInterface[b] = Interface?.Blocks(devices.MousePosition) ?? false;
            }
            else if (!down)
            {
                mouseOnInterface[b] = false;
            }

            mouseTapped[b] = pressed && !down;
            mouseWasDown[b] = down;
        }

        for (var i = 0; i < actionIds.Length; i++)
        {
            var action = bindings.Actions[i];
            var keys = false;
            var keysTapped = false;
            foreach (var key in action.Keys)
            {
                keys |= devices.IsKeyDown(key);
                keysTapped |= devices.WasKeyPressed(key);
            }

            foreach (var button in action.Mouse)
            {
                var known = (uint)button < MouseButtons;
                var free = !(known && mouseOnInterface[(int)button]);
                keys |= devices.IsMouseDown(button) && free;
                keysTapped |= known && mouseTapped[(int)button] && free;
            }

            var pad = false;
            var padTapped = false;
            foreach (var button in action.Pad)
            {
                pad |= PadButtonDown(devices, button);
                padTapped |= PadButtonPressed(devices, button);
            }

            keyboardUsed |= (keys && !keyHeld[i]) || keysTapped;
            padUsed |= (pad && !padHeld[i]) || padTapped;
            keyHeld[i] = keys;
            padHeld[i] = pad;
            if (!keys && !pad && (keysTapped || padTapped))
            {
                // Down and up again between two frames: write both, so the world's latch sees the press
                // (and the release) although the button was never down when the devices were read.
                input.SetHeld(actionIds[i], true);
            }

            input.SetHeld(actionIds[i], keys || pad);
        }

        var anyStick = false;
        for (var i = 0; i < stickX.Length; i++)
        {
            var stick = bindings.Sticks[i];
            var fromKeys = new Vector2(Any(devices, stick.Right) - Any(devices, stick.Left), Any(devices, stick.Up) - Any(devices, stick.Down));
            fromKeys = StickMath.ClampLength(fromKeys);
            var fromPad = PadStickValue(devices, stick.Pad);
            anyStick |= fromPad.LengthSquared() > 0.25f;
            var value = StickMath.ClampLength(fromKeys + fromPad);
            input.SetAxis(stickX[i], value.X);
            input.SetAxis(stickY[i], value.Y);
        }

        // A stick counts once when it is pushed, not every frame it stays pushed.
        padUsed |= anyStick && !padStickActive;
        padStickActive = anyStick;

        for (var i = 0; i < axisIds.Length; i++)
        {
            input.SetAxis(axisIds[i], Trigger(devices, bindings.Axes[i].Pad == PadAxis.LeftTrigger ? GamepadAxis.LeftTrigger : GamepadAxis.RightTrigger));
        }

        var count = Math.Min(devices.TouchCount, touches.Length);
        for (var i = 0; i < count; i++)
        {
            touches[i] = devices.Touch(i);
        }

        var mouseDown = devices.IsMouseDown(MouseButton.Left);
        if (mouseTapped[(int)MouseButton.Left])
        {
            // A click shorter than a frame reaches the interface as a press and a release in one frame.
            input.SetPointer(PointerTracker.MousePointer, devices.MousePosition, true);
        }

        pointers.Update(input, devices.MousePosition, mouseDown, touches.AsSpan(0, count));

        if (padUsed)
        {
            input.LastDevice = InputDevice.Gamepad;
        }
        else if (pointers.SawTouch)
        {
            input.LastDevice = InputDevice.Touch;
        }
        else if (keyboardUsed || mouseDown || mouseTapped[(int)MouseButton.Left])
        {
            input.LastDevice = InputDevice.KeyboardMouse;
        }
    }

    private static float Any(IInputDevices devices, KeyboardKey[] keys)
    {
        foreach (var key in keys)
        {
            if (devices.IsKeyDown(key))
            {
                return 1f;
            }
        }

        return 0f;
    }

    private bool PadButtonDown(IInputDevices devices, PadButton button)
    {
        var raylibButton = InputBindings.ToRaylib(button);
        for (var pad = 0; pad < devices.GamepadSlots; pad++)
        {
            if (!devices.IsGamepadAvailable(pad))
            {
                continue;
            }

            // Triggers are analogue on most pads: a press is a pull past the threshold.
            if (button == PadButton.LeftTrigger || button == PadButton.RightTrigger)
            {
                var axis = button == PadButton.LeftTrigger ? GamepadAxis.LeftTrigger : GamepadAxis.RightTrigger;
                if (StickMath.Trigger(devices.GamepadAxis(pad, axis)) >= bindings.TriggerThreshold)
                {
                    return true;
                }
            }

            if (devices.IsGamepadDown(pad, raylibButton))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True when the button went down on some pad since the last frame (triggers are analogue: never).</summary>
    private static bool PadButtonPressed(IInputDevices devices, PadButton button)
    {
        if (button == PadButton.LeftTrigger || button == PadButton.RightTrigger)
        {
            return false;
        }

        var raylibButton = InputBindings.ToRaylib(button);
        for (var pad = 0; pad < devices.GamepadSlots; pad++)
        {
            if (devices.IsGamepadAvailable(pad) && devices.WasGamepadPressed(pad, raylibButton))
            {
                return true;
            }
        }

        return false;
    }

    private Vector2 PadStickValue(IInputDevices devices, PadStick stick)
    {
        if (stick == PadStick.None)
        {
            return Vector2.Zero;
        }

        var (ax, ay) = stick == PadStick.Left ? (GamepadAxis.LeftX, GamepadAxis.LeftY) : (GamepadAxis.RightX, GamepadAxis.RightY);
        var best = Vector2.Zero;
        for (var pad = 0; pad < devices.GamepadSlots; pad++)
        {
            if (!devices.IsGamepadAvailable(pad))
            {
                continue;
            }

            // Pads report +Y down; the game's axes have +Y forward (up on the stick).
            var raw = new Vector2(devices.GamepadAxis(pad, ax), -devices.GamepadAxis(pad, ay));
            var shaped = StickMath.RadialDeadZone(raw, bindings.DeadZone);
            if (shaped.LengthSquared() > best.LengthSquared())
            {
                best = shaped;
            }
        }

        return best;
    }

    private static float Trigger(IInputDevices devices, GamepadAxis axis)
    {
        var best = 0f;
        for (var pad = 0; pad < devices.GamepadSlots; pad++)
        {
            if (devices.IsGamepadAvailable(pad))
            {
                best = MathF.Max(best, StickMath.Trigger(devices.GamepadAxis(pad, axis)));
            }
        }

        return best;
    }
}
