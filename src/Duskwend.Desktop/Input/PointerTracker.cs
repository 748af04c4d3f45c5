using System.Numerics;
using Duskwend.Engine.Input;

namespace Duskwend.Desktop.Input;

/// <summary>One finger on the screen as the platform reports it.</summary>
internal readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>
/// Turns the mouse and the touch points into the world's UI pointers: the mouse is pointer 0, each finger
/// is 1 + its platform id. A finger that lifts is written once as up, so the UI sees its release. On desktops
/// the platform also reports the held mouse as a touch at the mouse position; that echo is not a finger.
/// </summary>
internal sealed class PointerTracker
{
    public const int MousePointer = 0;

    private readonly List<int> down = [];
    private readonly List<int> seen = [];
    private readonly List<Vector2> lastPositions = [];
    private bool mouseKnown;

    /// <summary>True when the last update saw a real finger.</summary>
    public bool SawTouch { get; private set; }

    public void Update(InputState input, Vector2 mouse, bool mouseDown, ReadOnlySpan<TouchPoint> touches)
    {
        // The window library says (0, 0) until the system first tells it where the mouse is; that corner
        // is no place the player put the mouse, and the jump from it would count as moving it.
        mouseKnown |= mouse != Vector2.Zero || mouseDown;
        if (mouseKnown)
        {
            input.SetPointer(MousePointer, mouse, mouseDown);
        }

        seen.Clear();
        SawTouch = false;
        for (var i = 0; i < touches.Length; i++)
        {
            var t = touches[i];
            if (mouseDown && Vector2.DistanceSquared(t.Position, mouse) < 1f)
            {
                continue;
            }

            var id = 1 + Math.Max(0, t.Id);
            input.SetPointer(id, t.Position, true);
            seen.Add(id);
            SawTouch = true;
            var at = down.IndexOf(id);
            if (at < 0)
            {
                down.Add(id);
                lastPositions.Add(t.Position);
            }
            else
            {
                lastPositions[at] = t.Position;
            }
        }

        for (var i = down.Count - 1; i >= 0; i--)
        {
            if (!seen.Contains(down[i]))
            {
                input.SetPointer(down[i], lastPositions[i], false);
                down.RemoveAt(i);
                lastPositions.RemoveAt(i);
            }
        }
    }
}
