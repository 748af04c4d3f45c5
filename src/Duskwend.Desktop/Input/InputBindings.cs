using Raylib_cs;

namespace Duskwend.Desktop.Input;

/// <summary>The gamepad's buttons by position, so the bindings read the same for every pad's labels.</summary>
internal enum PadButton
{
    /// <summary>The bottom face button (A, cross).</summary>
    South,

    /// <summary>The right face button (B, circle).</summary>
    East,

    /// <summary>The left face button (X, square).</summary>
    West,

    /// <summary>The top face button (Y, triangle).</summary>
    North,

    LeftShoulder,
    RightShoulder,
    LeftTrigger,
    RightTrigger,
    Back,
    Start,
    Guide,
    LeftStick,
    RightStick,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
}

/// <summary>The two sticks.</summary>
internal enum PadStick
{
    None,
    Left,
    Right,
}

/// <summary>The pad's analogue axes that bind to a single named axis.</summary>
internal enum PadAxis
{
    LeftTrigger,
    RightTrigger,
}

/// <summary>A named button action and what holds it.</summary>
internal sealed record ActionBinding(string Name, KeyboardKey[] Keys, MouseButton[] Mouse, PadButton[] Pad);

/// <summary>Two named axes driven together by a stick and four sets of keys; the pair never exceeds length 1.</summary>
internal sealed record StickBinding(string AxisX, string AxisY, PadStick Pad, KeyboardKey[] Left, KeyboardKey[] Right, KeyboardKey[] Up, KeyboardKey[] Down);

/// <summary>A named axis read from one analogue pad axis (triggers, 0..1).</summary>
internal sealed record AxisBinding(string Name, PadAxis Pad);

/// <summary>Every binding of the game, as read from content/input/bindings.json.</summary>
internal sealed record InputBindings(float DeadZone, float TriggerThreshold, IReadOnlyList<StickBinding> Sticks, IReadOnlyList<ActionBinding> Actions, IReadOnlyList<AxisBinding> Axes)
{
    /// <summary>The controls table of the design, used when the file is missing or broken.</summary>
    public static InputBindings Defaults { get; } = new(
        DeadZone: 0.2f,
        TriggerThreshold: 0.5f,
        Sticks:
        [
            new StickBinding("MoveX", "MoveY", PadStick.Left, [KeyboardKey.A], [KeyboardKey.D], [KeyboardKey.W], [KeyboardKey.S]),
            new StickBinding("LookX", "LookY", PadStick.Right, [KeyboardKey.Left], [KeyboardKey.Right], [KeyboardKey.Up], [KeyboardKey.Down]),
        ],
        Actions:
        [
            new ActionBinding("Attack", [KeyboardKey.J], [MouseButton.Left], [PadButton.West]),
            new ActionBinding("Roll", [KeyboardKey.Space, KeyboardKey.K], [], [PadButton.East]),
            new ActionBinding("Block", [KeyboardKey.L, KeyboardKey.LeftShift, KeyboardKey.RightShift], [MouseButton.Right], [PadButton.LeftShoulder]),
            new ActionBinding("LockOn", [KeyboardKey.Tab], [MouseButton.Middle], [PadButton.RightShoulder]),
            new ActionBinding("Heal", [KeyboardKey.Q], [], [PadButton.North]),
            new ActionBinding("Interact", [KeyboardKey.E], [], [PadButton.South]),
            new ActionBinding("Pause", [KeyboardKey.Escape], [], [PadButton.Start]),
            new ActionBinding("MenuUp", [KeyboardKey.Up], [], [PadButton.DPadUp]),
            new ActionBinding("MenuDown", [KeyboardKey.Down], [], [PadButton.DPadDown]),
            new ActionBinding("MenuLeft", [KeyboardKey.Left], [], [PadButton.DPadLeft]),
            new ActionBinding("MenuRight", [KeyboardKey.Right], [], [PadButton.DPadRight]),
            new ActionBinding("Submit", [KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Space], [], [PadButton.South]),
            new ActionBinding("Cancel", [KeyboardKey.Escape, KeyboardKey.Backspace], [], [PadButton.East]),
        ],
        Axes:
        [
            new AxisBinding("TriggerLeft", PadAxis.LeftTrigger),
            new AxisBinding("TriggerRight", PadAxis.RightTrigger),
        ]);

    /// <summary>raylib's number for a pad button.</summary>
    public static GamepadButton ToRaylib(PadButton button) => button switch
    {
        PadButton.South => GamepadButton.RightFaceDown,
        PadButton.East => GamepadButton.RightFaceRight,
        PadButton.West => GamepadButton.RightFaceLeft,
        PadButton.North => GamepadButton.RightFaceUp,
        PadButton.LeftShoulder => GamepadButton.LeftTrigger1,
        PadButton.RightShoulder => GamepadButton.RightTrigger1,
        PadButton.LeftTrigger => GamepadButton.LeftTrigger2,
        PadButton.RightTrigger => GamepadButton.RightTrigger2,
        PadButton.Back => GamepadButton.MiddleLeft,
        PadButton.Start => GamepadButton.MiddleRight,
        PadButton.Guide => GamepadButton.Middle,
        PadButton.LeftStick => GamepadButton.LeftThumb,
        PadButton.RightStick => GamepadButton.RightThumb,
        PadButton.DPadUp => GamepadButton.LeftFaceUp,
        PadButton.DPadDown => GamepadButton.LeftFaceDown,
        PadButton.DPadLeft => GamepadButton.LeftFaceLeft,
        _ => GamepadButton.LeftFaceRight,
    };
}
