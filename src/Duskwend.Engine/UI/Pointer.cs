using System.Numerics;

namespace Duskwend.Engine.UI;

/// <summary>A pointer event as a widget sees it; positions are screen pixels, top-left origin.</summary>
/// <param name="PointerId">0 for the mouse, finger ids for touches, -1 for a press made by a key or gamepad button.</param>
/// <param name="Position">Where the pointer is.</param>
/// <param name="PressPosition">Where it went down.</param>
/// <param name="Delta">How far it moved since the last frame.</param>
public readonly record struct PointerEvent(int PointerId, Vector2 Position, Vector2 PressPosition, Vector2 Delta)
{
    /// <summary>The id of presses made by keys and gamepad buttons.</summary>
    public const int SimulatedId = -1;

    /// <summary>True when a key or gamepad button made the press.</summary>
    public bool IsSimulated => PointerId == SimulatedId;
}

/// <summary>
/// Implemented by components of UI objects that react to pointers; implement only what you need. Events go
/// to the first object, from the graphic under the pointer up through its parents, that has a handler.
/// Down, click and enter need the object's canvas groups to be interactable; up, exit and drag reach the
/// object that had the press or the hover even after its group stopped being interactable, so a held
/// button is let go. A handler that is switched off gets nothing: let go in OnDisable.
/// </summary>
public interface IPointerHandler
{
    /// <summary>A pointer went down on the object.</summary>
    void OnPointerDown(in PointerEvent e)
    {
    }

    /// <summary>The pointer that went down on the object came up (wherever it is now).</summary>
    void OnPointerUp(in PointerEvent e)
    {
    }

    /// <summary>The pointer came up over the same object it went down on.</summary>
    void OnPointerClick(in PointerEvent e)
    {
    }

    /// <summary>A pointer came over the object (the mouse, or a finger while it touches).</summary>
    void OnPointerEnter(in PointerEvent e)
    {
    }

    /// <summary>The pointer left the object.</summary>
    void OnPointerExit(in PointerEvent e)
    {
    }

    /// <summary>Every frame the pointer that went down on the object is still down.</summary>
    void OnDrag(in PointerEvent e)
    {
    }
}
