/*
 * Stands in for the keyboard, mouse, gamepad and touch screen, answering the IInputDevices queries
 * from collections and properties that a test fills. Held and tapped inputs are kept apart, so a
 * test can show a press that was over before the frame was read. Nothing resets itself between
 * frames: what a test sets stays until the test clears it.
 */
using System.Numerics;
using Duskwend.Desktop.Input;
using Raylib_cs;

namespace Duskwend.Desktop.Tests.Input;

/// <summary>Devices a test sets by hand.</summary>
internal sealed class FakeDevices : IInputDevices
{
    public HashSet<KeyboardKey> Keys { get; } = [];
    public HashSet<MouseButton> Mouse { get; } = [];
    public HashSet<GamepadButton> PadButtons { get; } = [];
    /// <summary>
    /// A released trigger rests at -1; a reading of 0 would count as half pulled. The type is
    /// written with its namespace because the GamepadAxis method below hides it.
    /// </summary>
    public Dictionary<GamepadAxis, float> PadAxes { get; } = new() { [Raylib_cs.GamepadAxis.LeftTrigger] = -1f, [Raylib_cs.GamepadAxis.RightTrigger] = -1f };
    public bool PadConnected { get; set; }
    public bool KeyPressedThisFrame { get; set; }
    public List<TouchPoint> Touches { get; } = [];

    /// <summary>Went down and up again since the last frame: never seen as held.</summary>
    public HashSet<KeyboardKey> TappedKeys { get; } = [];
    public HashSet<MouseButton> TappedMouse { get; } = [];
    public HashSet<GamepadButton> TappedPadButtons { get; } = [];

    public int GamepadSlots => 4;
    public Vector2 MousePosition { get; set; } = new(100f, 100f);
    public Vector2 MouseDelta { get; set; }
    public int TouchCount => Touches.Count;

    public bool IsKeyDown(KeyboardKey key) => Keys.Contains(key);
    /// <summary>
    /// Adding to Keys does not make this true; a test that needs a fresh key press alongside a held
    /// key sets KeyPressedThisFrame too.
    /// </summary>
    public bool AnyKeyPressed() => KeyPressedThisFrame || TappedKeys.Count > 0;
    public bool WasKeyPressed(KeyboardKey key) => TappedKeys.Contains(key);
    public bool IsMouseDown(MouseButton button) => Mouse.Contains(button);
    public bool WasMousePressed(MouseButton button) => TappedMouse.Contains(button);
    public bool WasGamepadPressed(int pad, GamepadButton button) => PadConnected && pad == 0 && TappedPadButtons.Contains(button);
    public bool IsGamepadAvailable(int pad) => PadConnected && pad == 0;
    public bool IsGamepadDown(int pad, GamepadButton button) => pad == 0 && PadButtons.Contains(button);
    public float GamepadAxis(int pad, GamepadAxis axis) => pad == 0 && PadAxes.TryGetValue(axis, out var v) ? v : 0f;
    public TouchPoint Touch(int index) => Touches[index];
}
