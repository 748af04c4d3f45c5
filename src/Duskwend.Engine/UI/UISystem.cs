using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Systems;

namespace Duskwend.Engine.UI;

/// <summary>
/// Lays out every canvas, finds what is under each pointer and sends the pointer events, at the start of
/// each frame right after input is latched, so widget state (a stick's axes, a held button) is current when
/// components read it. It lays out again at the end of the frame for drawing. The desktop sets
/// <see cref="ScreenSize"/> and draws <see cref="DrawOrder"/> front to back per canvas.
/// </summary>
public sealed class UISystem : EngineSystem
{
    private readonly List<InputActionBinding> bindings = [];

    private readonly List<Canvas> canvases = [];
    private readonly List<Canvas> sorted = [];
    private readonly List<UIGraphic> drawOrder = [];
    private readonly List<Track> tracks = [];

    /// <summary>Creates the system; the navigation reads the world's input.</summary>
    public UISystem() => Navigation = new UINavigation(this);

    /// <summary>Keyboard and gamepad focus on menu pages; see <see cref="UINavigation"/>.</summary>
    public UINavigation Navigation { get; }

    /// <summary>UI lays out for drawing after cameras and effects moved.</summary>
    public override int Order => 200;

    /// <summary>The screen's size in pixels; the desktop sets it on resize, tests set it directly.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280f, 720f);

    /// <summary>
    /// The player's interface size setting: multiplies the scale of every screen canvas (after its scaler), so
    /// the same layout draws larger or smaller on any screen. Values that are not positive count as 1.
    /// </summary>
    public float InterfaceScale { get; set; } = 1f;

    /// <summary>Every graphic to draw, canvas by canvas from the lowest sort order, each canvas's graphics back to front.</summary>
    public IReadOnlyList<UIGraphic> DrawOrder => drawOrder;

    /// <summary>The root canvases in drawing order from the last layout.</summary>
    public IReadOnlyList<Canvas> Canvases => sorted;

    /// <summary>Lays out every active canvas now (the system does this twice a frame by itself).</summary>
    public void Layout()
    {
        SortCanvases();
        drawOrder.Clear();
        for (var i = 0; i < sorted.Count; i++)
        {
            var canvas = sorted[i];
            var overlay = canvas.renderMode == CanvasRenderMode.ScreenSpaceOverlay;
            var scale = overlay ? canvas.Scaler is { IsActiveAndEnabled: true } s ? s.ComputeScale(ScreenSize) : 1f : 1f;
            if (overlay && canvas.followInterfaceScale && InterfaceScale > 0f && float.IsFinite(InterfaceScale))
            {
                scale *= InterfaceScale;
            }
            if (!(scale > 0f) || !float.IsFinite(scale))
            {
                scale = 1f;
            }

            canvas.ScaleFactor = scale;
            canvas.Size = overlay ? ScreenSize / scale : canvas.worldSize;
            canvas.DrawStart = drawOrder.Count;
            Walk(canvas.Transform, new Rect(0f, 0f, canvas.Size.X, canvas.Size.Y), 1f, true, true, canvas, overlay ? scale : 1f, true);
            canvas.DrawCount = drawOrder.Count - canvas.DrawStart;
        }
    }

    /// <summary>The topmost graphic at a screen point that catches pointers, or null.</summary>
    public UIGraphic? Raycast(Vector2 screenPoint)
    {
        for (var c = sorted.Count - 1; c >= 0; c--)
        {
            var canvas = sorted[c];
            if (canvas.renderMode != CanvasRenderMode.ScreenSpaceOverlay || !canvas.IsActiveAndEnabled)
            {
                continue;
            }

            for (var i = canvas.DrawStart + canvas.DrawCount - 1; i >= canvas.DrawStart; i--)
            {
                var g = drawOrder[i];
                if (g.raycastTarget && g.IsActiveAndEnabled && g.Rect.GroupBlocksRaycasts && g.Rect.ScreenRect.Contains(screenPoint))
                {
                    return g;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Sends a pointer-down to a widget as if it were touched (keys and gamepad buttons pressing on-screen
    /// controls). Nothing happens, and false is returned, when the widget is hidden or not interactable.
    /// </summary>
    public bool SimulatePointerDown(SceneObject widget)
    {
        var target = FindHandler(widget);
        if (target is null || !IsUsable(widget))
        {
            return false;
        }

        var e = SimulatedEvent(widget);
        Send(target, Kind.Down, e);
        return true;
    }

    /// <summary>
    /// Sends the pointer-up matching <see cref="SimulatePointerDown"/>, then a click when asked and the widget
    /// is still usable. The up always goes out so a held control is let go.
    /// </summary>
    public void SimulatePointerUp(SceneObject widget, bool click = true)
    {
        var target = FindHandler(widget);
        if (target is null)
        {
            return;
        }

        var e = SimulatedEvent(widget);
        Send(target, Kind.Up, e);
        if (click && IsUsable(widget) && !target.IsDestroyed)
        {
            Send(target, Kind.Click, e);
        }
    }

    internal void Add(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
        }
    }

    internal void Remove(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>The enabled key and button bindings of on-screen controls (the program draws their prompts).</summary>
    public IReadOnlyList<InputActionBinding> Bindings => bindings;

    internal void AddBinding(InputActionBinding binding)
    {
        if (!bindings.Contains(binding))
        {
            bindings.Add(binding);
        }
    }

    internal void RemoveBinding(InputActionBinding binding) => bindings.Remove(binding);

    /// <inheritdoc />
    protected internal override void BeginFrame()
    {
        Layout();
        ProcessPointers();
        Navigation.Step();
        for (var i = bindings.Count - 1; i >= 0; i--)
        {
            if (i >= bindings.Count)
            {
                continue;
            }

            // While a menu page holds the focus its keys are the menu's: Enter must not also attack. A key the
            // menu used this frame does nothing else either (Space pressed the focused button, not also Back).
            var binding = bindings[i];
            if (Navigation.HoldsFocus && (Navigation.SubmitUsed || Navigation.CancelUsed || !Navigation.IsInFocusedPage(binding.Object)))
            {
                binding.Suppress();
            }
            else
            {
                binding.Apply();
            }
        }

    }

    /// <inheritdoc />
    protected internal override void LateStep(float deltaTime) => Layout();

    private static bool IsUsable(SceneObject widget)
    {
        if (!widget.ActiveInHierarchy)
        {
            return false;
        }

        var rect = widget.GetComponent<UIRect>();
        return rect is null || (rect.GroupBlocksRaycasts && rect.GroupInteractable && rect.Canvas is not null);
    }

    private static PointerEvent SimulatedEvent(SceneObject widget)
    {
        var center = widget.GetComponent<UIRect>()?.ScreenRect.Center ?? Vector2.Zero;
        return new PointerEvent(PointerEvent.SimulatedId, center, center, Vector2.Zero);
    }

    private void SortCanvases()
    {
        sorted.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            canvas.IsRoot = IsRootCanvas(canvas);
            if (!canvas.IsRoot || !canvas.IsActiveAndEnabled)
            {
                continue;
            }

            // Insertion keeps equal sort orders in the order the canvases appeared.
            var at = sorted.Count;
            while (at > 0 && sorted[at - 1].sortOrder > canvas.sortOrder)
            {
                at--;
            }

            sorted.Insert(at, canvas);
        }
    }

    private static bool IsRootCanvas(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
        {
            var components = t.Object.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas && !components[i].IsDestroyed)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private void Walk(Transform t, in Rect parent, float alpha, bool interactable, bool blocks, Canvas canvas, float scale, bool isCanvasRoot)
    {
        var obj = t.Object;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var rectangle = parent;
        var rect = RectOf(obj);
        if (rect is not null)
        {
            rectangle = isCanvasRoot ? parent : rect.Compute(parent);
            var group = rect.group;
            if (group is not null && group.IsActiveAndEnabled)
            {
                var a = float.IsNaN(group.alpha) ? 0f : Math.Clamp(group.alpha, 0f, 1f);
                if (group.ignoreParentGroups)
                {
                    alpha = a;
                    interactable = group.interactable;
                    blocks = group.blocksRaycasts;
                }
                else
                {
                    alpha *= a;
                    interactable &= group.interactable;
                    blocks &= group.blocksRaycasts;
                }
            }

            rect.CanvasRect = rectangle;
            rect.ScreenRect = rectangle.Scaled(scale);
            rect.Canvas = canvas;
            rect.GroupAlpha = alpha;
            rect.GroupInteractable = interactable;
            rect.GroupBlocksRaycasts = blocks;
            var graphic = rect.graphic;
            if (graphic is not null && graphic.IsActiveAndEnabled)
            {
                drawOrder.Add(graphic);
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            Walk(t.GetChild(i), rectangle, alpha, interactable, blocks, canvas, scale, false);
        }
    }

    private static UIRect? RectOf(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIRect rect && !rect.IsDestroyed)
            {
                return rect;
            }
        }

        return null;
    }

    private void ProcessPointers()
    {
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            track.Seen = false;
            tracks[i] = track;
        }

        var pointers = World.Input.Pointers;
        for (var p = 0; p < pointers.Count; p++)
        {
            var pointer = pointers[p];
            var index = TrackIndex(pointer.Id);
            var track = tracks[index];
            track.Seen = true;
            var hit = Raycast(pointer.Position);
            var under = hit is null ? null : FindHandler(hit.Object);
            var usable = hit is not null && hit.Rect.GroupInteractable;
            var delta = track.HasPosition ? pointer.Position - track.LastPosition : Vector2.Zero;
            var e = new PointerEvent(pointer.Id, pointer.Position, track.PressPosition, delta);

            // The mouse hovers all the time; a finger only while it touches.
            var hover = pointer.Id == 0 || pointer.Down || pointer.Pressed ? under : null;
            if (hover != track.Hover)
            {
                if (track.Hover is not null)
                {
                    Send(track.Hover, Kind.Exit, e);
                }

                track.Hover = hover is not null && usable ? hover : null;
                if (track.Hover is not null)
                {
                    Send(track.Hover, Kind.Enter, e);
                }
            }

            // A pointer that moves or presses over a control takes the menu focus there; one resting where a
            // page happens to open does not.
            if (track.Hover is not null && (delta != Vector2.Zero || pointer.Pressed))
            {
                Navigation.Hovered(track.Hover);
            }

            var releaseFirst = pointer.Pressed && pointer.Released && pointer.Down;
            if (releaseFirst)
            {
                Release(ref track, e, under, usable);
            }

            if (pointer.Pressed)
            {
                track.PressPosition = pointer.Position;
                e = e with { PressPosition = pointer.Position };
                track.Press = usable ? under : null;
                if (track.Press is not null)
                {
                    Send(track.Press, Kind.Down, e);
                }
            }
            else if (pointer.Down && track.Press is not null)
            {
                Send(track.Press, Kind.Drag, e);
            }

            if (pointer.Released && !releaseFirst)
            {
                Release(ref track, e, under, usable);
            }

            if (!pointer.Down && pointer.Id != 0 && track.Hover is not null)
            {
                Send(track.Hover, Kind.Exit, e);
                track.Hover = null;
            }

            track.LastPosition = pointer.Position;
            track.HasPosition = true;
            tracks[index] = track;
        }

        // Pointers that vanished (a finger lifted last frame) let go of whatever they held.
        for (var i = tracks.Count - 1; i >= 0; i--)
        {
            var track = tracks[i];
            if (track.Seen)
            {
                continue;
            }

            var e = new PointerEvent(track.Id, track.LastPosition, track.PressPosition, Vector2.Zero);
            if (track.Press is not null)
            {
                Send(track.Press, Kind.Up, e);
            }

            if (track.Hover is not null)
            {
                Send(track.Hover, Kind.Exit, e);
            }

            tracks.RemoveAt(i);
        }
    }

    private void Release(ref Track track, in PointerEvent e, SceneObject? under, bool usable)
    {
        var pressed = track.Press;
        track.Press = null;
        if (pressed is null)
        {
            return;
        }

        Send(pressed, Kind.Up, e);
        if (pressed == under && usable && !pressed.IsDestroyed)
        {
            Send(pressed, Kind.Click, e);
        }
    }

    private int TrackIndex(int id)
    {
        for (var i = 0; i < tracks.Count; i++)
        {
            if (tracks[i].Id == id)
            {
                return i;
            }
        }

        tracks.Add(new Track { Id = id });
        return tracks.Count - 1;
    }

    private static SceneObject? FindHandler(SceneObject? obj)
    {
        for (var t = obj?.Transform; t is not null; t = t.Parent)
        {
            var components = t.Object.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IPointerHandler && components[i].IsActiveAndEnabled)
                {
                    return t.Object;
                }
            }
        }

        return null;
    }

    private static void Send(SceneObject target, Kind kind, in PointerEvent e)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not IPointerHandler handler || !components[i].IsActiveAndEnabled)
            {
                continue;
            }

            switch (kind)
            {
                case Kind.Down: handler.OnPointerDown(e); break;
                case Kind.Up: handler.OnPointerUp(e); break;
                case Kind.Click: handler.OnPointerClick(e); break;
                case Kind.Enter: handler.OnPointerEnter(e); break;
                case Kind.Exit: handler.OnPointerExit(e); break;
                default: handler.OnDrag(e); break;
            }
        }
    }

    private enum Kind
    {
        Down,
        Up,
        Click,
        Enter,
        Exit,
        Drag,
    }

    private struct Track
    {
        public int Id;
        public bool Seen;
        public bool HasPosition;
        public SceneObject? Press;
        public SceneObject? Hover;
        public Vector2 PressPosition;
        public Vector2 LastPosition;
    }
}
