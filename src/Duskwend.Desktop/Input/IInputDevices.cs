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

    /// <summary>
    /// True when the key went down since the last frame, even if it is already up again: a tap shorter than a
    /// frame is seen only here, never by <see cref="IsKeyDown"/>.
    /// </summary>
    bool WasKeyPressed(KeyboardKey key);

    bool IsMouseDown(MouseButton button);

    /// <summary>True when the button went down since the last frame, as far as the platform reports it.</summary>
    bool WasMousePressed(MouseButton button);

    Vector2 MousePosition { get; }

    Vector2 MouseDelta { get; }

    bool IsGamepadAvailable(int pad);

    bool IsGamepadDown(int pad, GamepadButton button);

    /// <summary>True when the pad's button went down since the last frame, as far as the platform reports it.</summary>
    bool WasGamepadPressed(int pad, GamepadButton button);

    /// <summary>An axis as raylib reports it: sticks -1..1 with +Y down, triggers -1 (released) to 1.</summary>
    float GamepadAxis(int pad, GamepadAxis axis);

    int TouchCount { get; }

    TouchPoint Touch(int index);
}

/// <summary>
/// The real devices, through raylib. <see cref="Poll"/> runs once a frame, after raylib polled its events:
/// it empties raylib's queue of key presses, which keeps a key that went down and up between two polls
/// although its down state never shows.
/// </summary>
internal sealed class RaylibInputDevices : IInputDevices
{
    /// <summary>Above raylib's highest key code (the menu key, 348).</summary>
    private const int KeyCodes = 512;

    private readonly bool[] keysPressed = new bool[KeyCodes];
    private bool anyKeyPressed;
    private readonly X11ButtonPresses? clicks = X11ButtonPresses.TryOpen();
    private readonly bool[] clickPending = new bool[MouseButtons];
    private readonly bool[] lostClick = new bool[MouseButtons];

    /// <summary>Raylib's mouse buttons (left, right, middle, side, extra, forward, back).</summary>
    private const int MouseButtons = 7;

    public int GamepadSlots => 4;

    public Vector2 MousePosition => Raylib.GetMousePosition();

    public Vector2 MouseDelta => Raylib.GetMouseDelta();

    public int TouchCount => Raylib.GetTouchPointCount();

    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    /// <summary>Reads the frame's key and button presses; call once a frame before anything reads them.</summary>
    public void Poll()
    {
        if (clicks is not null)
        {
            PollClicks(clicks);
        }

        Array.Clear(keysPressed);
        anyKeyPressed = false;
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            anyKeyPressed = true;
            if ((uint)key < KeyCodes)
            {
                keysPressed[key] = true;
            }
        }
    }

    public bool AnyKeyPressed() => anyKeyPressed;

    /// <summary>
    /// The server's presses arrive on a connection of their own, a little before or after raylib's: a press
    /// raylib has not shown as down waits one frame, and counts then only if raylib never showed it (down, or
    /// let go since the last frame). A click raylib sees is never counted twice; a lost one comes a frame late.
    /// </summary>
    private void PollClicks(X11ButtonPresses presses)
    {
        presses.Poll(Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen());
        for (var b = 0; b < MouseButtons; b++)
        {
            var seen = Raylib.IsMouseButtonDown((MouseButton)b) || Raylib.IsMouseButtonReleased((MouseButton)b);
            lostClick[b] = clickPending[b] && !seen;
            clickPending[b] = presses.WasPressed(b) && !seen;
        }
    }

    public bool WasKeyPressed(KeyboardKey key) => (uint)key < KeyCodes && keysPressed[(int)key];

    public bool IsMouseDown(MouseButton button) => Raylib.IsMouseButtonDown(button);

    // Raylib keeps only the buttons' state at each poll, so a click that ends before the next poll is
    // invisible to it; the X server's raw presses keep it where there is one.
    public bool WasMousePressed(MouseButton button) =>
        Raylib.IsMouseButtonPressed(button) || ((uint)button < MouseButtons && lostClick[(int)button]);

    public bool WasGamepadPressed(int pad, GamepadButton button) => Raylib.IsGamepadButtonPressed(pad, button);

    public bool IsGamepadAvailable(int pad) => Raylib.IsGamepadAvailable(pad);

    public bool IsGamepadDown(int pad, GamepadButton button) => Raylib.IsGamepadButtonDown(pad, button);

    public float GamepadAxis(int pad, GamepadAxis axis) => Raylib.GetGamepadAxisMovement(pad, axis);

    public TouchPoint Touch(int index) => new(Raylib.GetTouchPointId(index), Raylib.GetTouchPosition(index));
}
