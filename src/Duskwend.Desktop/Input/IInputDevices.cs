using System.Numerics;
using Raylib_cs;

namespace Duskwend.Desktop.Input;

/// <summary>The raw devices as the input driver reads them: raylib in the program, a script in tests.</summary>
internal interface IInputDevices
{
    /// <summary>How many gamepad slots there are to look at.</summary>
    int GamepadSlots { get; }

    bool IsKeyDown(KeyboardKey key);

    /// <summary>True when some key went down since the last frame (any key, bound or not).</summary>
    bool AnyKeyPressed();

    bool IsMouseDown(MouseButton button);

    Vector2 MousePosition { get; }

    Vector2 MouseDelta { get; }

    bool IsGamepadAvailable(int pad);

    bool IsGamepadDown(int pad, GamepadButton button);

    /// <summary>An axis as raylib reports it: sticks -1..1 with +Y down, triggers -1 (released) to 1.</summary>
    float GamepadAxis(int pad, GamepadAxis axis);

    int TouchCount { get; }

    TouchPoint Touch(int index);
}

/// <summary>The real devices, through raylib.</summary>
internal sealed class RaylibInputDevices : IInputDevices
{
    public int GamepadSlots => 4;

    public Vector2 MousePosition => Raylib.GetMousePosition();

    public Vector2 MouseDelta => Raylib.GetMouseDelta();

    public int TouchCount => Raylib.GetTouchPointCount();

    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public bool AnyKeyPressed() => Raylib.GetKeyPressed() != 0;

    public bool IsMouseDown(MouseButton button) => Raylib.IsMouseButtonDown(button);

    public bool IsGamepadAvailable(int pad) => Raylib.IsGamepadAvailable(pad);

    public bool IsGamepadDown(int pad, GamepadButton button) => Raylib.IsGamepadButtonDown(pad, button);

    public float GamepadAxis(int pad, GamepadAxis axis) => Raylib.GetGamepadAxisMovement(pad, axis);

    public TouchPoint Touch(int index) => new(Raylib.GetTouchPointId(index), Raylib.GetTouchPosition(index));
}
