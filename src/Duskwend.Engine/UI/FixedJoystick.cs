using System.Numerics;
using Duskwend.Engine.Core;

namespace Duskwend.Engine.UI;

/// <summary>Which axes a joystick reports.</summary>
public enum JoystickAxes
{
    /// <summary>Both.</summary>
    Both,

    /// <summary>Only sideways; vertical reads 0.</summary>
    Horizontal,

    /// <summary>Only up and down; horizontal reads 0.</summary>
    Vertical,
}

/// <summary>
/// The on-screen stick, fixed in place: pressing it and dragging gives <see cref="Horizontal"/> and
/// <see cref="Vertical"/> in -1..1 (up and right positive) from the pointer's offset against the
/// background's radius, clamped to the unit circle, zero inside the dead zone. The handle follows the pointer;
/// letting go returns everything to 0. A physical stick or keys feed it through <see cref="SetExternalInput"/>,
/// which counts whenever no pointer holds it.
/// </summary>
public sealed class FixedJoystick : Component, IPointerHandler
{
    /// <summary>Design setting: how far the handle travels, as a fraction of the background's radius.</summary>
    public float handleRange = 1f;

    /// <summary>Design setting: deflections below this fraction read as 0.</summary>
    public float deadZone;

    /// <summary>Design setting: the axes reported.</summary>
    public JoystickAxes axisOptions = JoystickAxes.Both;

    /// <summary>Design setting: the handle's layout; the first child with a layout when empty.</summary>
    public UIRect? handle;

    /// <summary>Design setting: the background's layout; the joystick's own when empty.</summary>
    public UIRect? background;

    private Vector2 pointerInput;
    private Vector2 externalInput;
    private bool held;
    private int heldBy;
    private UIRect? rect;

    /// <summary>The sideways axis, -1 (left) to 1 (right).</summary>
    public float Horizontal => Value.X;

    /// <summary>The up-down axis, -1 (down) to 1 (up).</summary>
    public float Vertical => Value.Y;

    /// <summary>Both axes.</summary>
    public Vector2 Direction => Value;

    /// <summary>True while a pointer holds the stick.</summary>
    public bool IsHeld => held;

    private Vector2 Value => held ? pointerInput : externalInput;

    /// <summary>
    /// Feeds the stick from a gamepad stick or keys (any length; clamped and dead-zoned like a touch).
    /// Set it every frame, zero when released; a touch on the stick wins while it lasts.
    /// </summary>
    public void SetExternalInput(Vector2 input)
    {
        externalInput = Process(input);
        if (!held)
        {
            PlaceHandle(externalInput);
        }
    }

    /// <inheritdoc />
    public void OnPointerDown(in PointerEvent e)
    {
        // A second finger landing on the stick does not take it from the first.
        if (!(rect?.GroupInteractable ?? true) || (held && e.PointerId != heldBy))
        {
            return;
        }

        held = true;
        heldBy = e.PointerId;
        Follow(e.Position);
    }

    /// <inheritdoc />
    public void OnDrag(in PointerEvent e)
    {
        if (held && e.PointerId == heldBy)
        {
            Follow(e.Position);
        }
    }

    /// <inheritdoc />
    public void OnPointerUp(in PointerEvent e)
    {
        if (e.PointerId == heldBy)
        {
            Release();
        }
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        rect = UIRect.On(Object, stretch: false);
        background ??= rect;
        FindHandle();
    }

    /// <inheritdoc />
    protected override void OnStart() => FindHandle();

    /// <inheritdoc />
    protected override void OnDisable()
    {
        Release();
        externalInput = Vector2.Zero;
    }

    // Children built in code after the stick arrive before its first frame, so look again then.
    private void FindHandle()
    {
        if (handle is not null)
        {
            return;
        }

        foreach (var child in Transform.Children)
        {
            handle = child.Object.GetComponent<UIRect>();
            if (handle is not null)
            {
                return;
            }
        }
    }

    private void Release()
    {
        held = false;
        pointerInput = Vector2.Zero;
        PlaceHandle(externalInput);
    }

    private void Follow(Vector2 screenPoint)
    {
        var area = (background ?? rect!).ScreenRect;
        var radius = area.Size * 0.5f;
        if (radius.X <= 0f || radius.Y <= 0f)
        {
            return;
        }

        var offset = screenPoint - area.Center;
        pointerInput = Process(new Vector2(offset.X / radius.X, -offset.Y / radius.Y));
        PlaceHandle(pointerInput);
    }

    private Vector2 Process(Vector2 input)
    {
        if (!float.IsFinite(input.X) || !float.IsFinite(input.Y))
        {
            return Vector2.Zero;
        }

        if (axisOptions == JoystickAxes.Horizontal)
        {
            input.Y = 0f;
        }
        else if (axisOptions == JoystickAxes.Vertical)
        {
            input.X = 0f;
        }

        var magnitude = input.Length();
        if (magnitude <= deadZone || magnitude < 1e-6f)
        {
            return Vector2.Zero;
        }

        return magnitude > 1f ? input / magnitude : input;
    }

    private void PlaceHandle(Vector2 input)
    {
        if (handle is null)
        {
            return;
        }

        var radius = (background ?? rect!).CanvasRect.Size * 0.5f;
        handle.anchoredPosition = new Vector2(input.X * radius.X, -input.Y * radius.Y) * handleRange;
    }
}
