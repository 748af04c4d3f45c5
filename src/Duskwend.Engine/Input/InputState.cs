using System.Numerics;

namespace Duskwend.Engine.Input;

/// <summary>The kind of device that produced the most recent input; prompts follow it.</summary>
public enum InputDevice
{
    /// <summary>Keyboard and mouse.</summary>
    KeyboardMouse,

    /// <summary>A gamepad.</summary>
    Gamepad,

    /// <summary>A touch screen.</summary>
    Touch,
}

/// <summary>One pointer (the mouse or a finger) in screen pixels, top-left origin.</summary>
public struct PointerState
{
    /// <summary>The pointer's id: 0 for the mouse, finger ids otherwise.</summary>
    public int Id;

    /// <summary>The position in screen pixels.</summary>
    public Vector2 Position;

    /// <summary>True while pressed.</summary>
    public bool Down;

    /// <summary>True in the frame it went down.</summary>
    public bool Pressed;

    /// <summary>True in the frame it went up.</summary>
    public bool Released;
}

/// <summary>
/// The frame's input as named actions, axes and pointers. Devices (or a test script) write raw state
/// at any time; at the start of each frame the world latches it, so a press and release within one
/// frame still counts as a press.
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    private readonly List<string> names = [];
    private bool[] rawHeld = new bool[16];
    private int[] rawPresses = new int[16];
    private int[] rawReleases = new int[16];
    private bool[] held = new bool[16];
    private bool[] pressed = new bool[16];
    private bool[] released = new bool[16];
    private float[] rawAxes = new float[16];
    private float[] axes = new float[16];
    private readonly List<PointerState> rawPointers = [];
    private readonly List<PointerState> pointers = [];

    /// <summary>The device used last.</summary>
    public InputDevice LastDevice { get; set; } = InputDevice.KeyboardMouse;

    /// <summary>The pointers this frame.</summary>
    public IReadOnlyList<PointerState> Pointers => pointers;

    /// <summary>
    /// The id of a named action or axis; look it up once and keep it, the per-frame reads by id cost nothing.
    /// </summary>
    public int Id(string name)
    {
        if (ids.TryGetValue(name, out var id))
        {
            return id;
        }

        id = names.Count;
        names.Add(name);
        ids.Add(name, id);
        if (id >= held.Length)
        {
            var size = held.Length * 2;
            Array.Resize(ref rawHeld, size);
            Array.Resize(ref rawPresses, size);
            Array.Resize(ref rawReleases, size);
            Array.Resize(ref held, size);
            Array.Resize(ref pressed, size);
            Array.Resize(ref released, size);
            Array.Resize(ref rawAxes, size);
            Array.Resize(ref axes, size);
        }

        return id;
    }

    /// <summary>How many actions and axes have an id; ids run from 0 to this count less one.</summary>
    public int NameCount => names.Count;

    /// <summary>The name of an action or axis by its id.</summary>
    public string NameOf(int id) => names[id];

    /// <summary>
    /// Sets what the next frame latches for a button exactly, a press and a release included (a replay writes
    /// back what a recorded frame saw).
    /// </summary>
    public void SetFrameState(int id, bool isHeld, bool wasPressed, bool wasReleased)
    {
        rawHeld[id] = isHeld;
        rawPresses[id] = wasPressed ? 1 : 0;
        rawReleases[id] = wasReleased ? 1 : 0;
    }

    /// <summary>Forgets every raw pointer, so the next frame sees only those written after.</summary>
    public void ClearPointers() => rawPointers.Clear();

    /// <summary>Adds a pointer as the next frame latches it, its press and release flags included.</summary>
    public void SetFramePointer(PointerState pointer) => rawPointers.Add(pointer);

    /// <summary>Writes a button's raw state.</summary>
    public void SetHeld(int id, bool isHeld)
    {
        if (rawHeld[id] == isHeld)
        {
            return;
        }

        rawHeld[id] = isHeld;
        if (isHeld)
        {
            rawPresses[id]++;
        }
        else
        {
            rawReleases[id]++;
        }
    }

    /// <summary>Writes a button's raw state by name.</summary>
    public void SetHeld(string name, bool isHeld) => SetHeld(Id(name), isHeld);

    /// <summary>Writes an axis's raw value.</summary>
    public void SetAxis(int id, float value) => rawAxes[id] = value;

    /// <summary>Writes an axis's raw value by name.</summary>
    public void SetAxis(string name, float value) => SetAxis(Id(name), value);

    /// <summary>True while the action is held.</summary>
    public bool IsHeld(int id) => held[id];

    /// <summary>True in the frame the action went down.</summary>
    public bool WasPressed(int id) => pressed[id];

    /// <summary>True in the frame the action went up.</summary>
    public bool WasReleased(int id) => released[id];

    /// <summary>The axis value this frame.</summary>
    public float Axis(int id) => axes[id];

    /// <summary>True while the named action is held.</summary>
    public bool IsHeld(string name) => IsHeld(Id(name));

    /// <summary>True in the frame the named action went down.</summary>
    public bool WasPressed(string name) => WasPressed(Id(name));

    /// <summary>True in the frame the named action went up.</summary>
    public bool WasReleased(string name) => WasReleased(Id(name));

    /// <summary>The named axis value this frame.</summary>
    public float Axis(string name) => Axis(Id(name));

    /// <summary>Writes a pointer's raw state (down or up at a position).</summary>
    public void SetPointer(int pointerId, Vector2 position, bool down)
    {
        for (var i = 0; i < rawPointers.Count; i++)
        {
            if (rawPointers[i].Id == pointerId)
            {
                var p = rawPointers[i];
                p.Pressed |= down && !p.Down;
                p.Released |= !down && p.Down;
                p.Down = down;
                p.Position = position;
                rawPointers[i] = p;
                return;
            }
        }

        rawPointers.Add(new PointerState { Id = pointerId, Position = position, Down = down, Pressed = down });
    }

    /// <summary>Latches the raw state into this frame's state.</summary>
    internal void BeginFrame()
    {
        for (var i = 0; i < names.Count; i++)
        {
            held[i] = rawHeld[i];
            pressed[i] = rawPresses[i] > 0;
            released[i] = rawReleases[i] > 0;
            rawPresses[i] = 0;
            rawReleases[i] = 0;
            axes[i] = rawAxes[i];
        }

        pointers.Clear();
        for (var i = 0; i < rawPointers.Count; i++)
        {
            var p = rawPointers[i];
            pointers.Add(p);
            p.Pressed = false;
            p.Released = false;
            rawPointers[i] = p;
        }

        // A finger that lifted is reported once as released, then forgotten; the mouse stays.
        rawPointers.RemoveAll(static p => !p.Down && p.Id != 0);
    }
}
