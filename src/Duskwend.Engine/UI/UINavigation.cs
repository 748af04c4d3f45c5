using System.Numerics;
using Duskwend.Engine.Core;

namespace Duskwend.Engine.UI;

/// <summary>A way the focus moves.</summary>
public enum NavDirection
{
    /// <summary>Towards the top of the screen.</summary>
    Up,

    /// <summary>Towards the bottom of the screen.</summary>
    Down,

    /// <summary>Towards the left.</summary>
    Left,

    /// <summary>Towards the right.</summary>
    Right,
}

/// <summary>
/// Keyboard and gamepad navigation of menu pages (<see cref="MenuPage"/>), run by the UI system right after
/// pointers: the top visible page holds the focus; the menu actions move it by screen position among the
/// page's usable buttons and sliders, Submit presses the focused button, Cancel presses the page's back
/// button, left and right change a focused slider, and the mouse hovering a control focuses it. While a page
/// holds the focus, bound on-screen controls outside it ignore their keys, so Enter never also attacks.
/// </summary>
public sealed class UINavigation
{
    /// <summary>Action that moves the focus up (arrow up, d-pad up).</summary>
    public const string UpAction = "MenuUp";

    /// <summary>Action that moves the focus down.</summary>
    public const string DownAction = "MenuDown";

    /// <summary>Action that moves the focus left (or lowers a slider).</summary>
    public const string LeftAction = "MenuLeft";

    /// <summary>Action that moves the focus right (or raises a slider).</summary>
    public const string RightAction = "MenuRight";

    /// <summary>Action that presses the focused button (Enter, Space, A).</summary>
    public const string SubmitAction = "Submit";

    /// <summary>Action that presses the page's back button (Esc, B).</summary>
    public const string CancelAction = "Cancel";

    /// <summary>True for the actions that only work menus (moves, submit, cancel).</summary>
    public static bool IsMenuAction(string action) =>
        action is UpAction or DownAction or LeftAction or RightAction or SubmitAction or CancelAction;

    /// <summary>The movement stick's axes; pushed past half way they move the focus too.</summary>
    public const string StickX = "MoveX";

    /// <summary>The movement stick's vertical axis, up positive.</summary>
    public const string StickY = "MoveY";

    /// <summary>Seconds a held direction waits before it repeats.</summary>
    public const float RepeatDelay = 0.4f;

    /// <summary>Seconds between repeats of a held direction.</summary>
    public const float RepeatInterval = 0.12f;

    internal const float VisibleAlpha = 0.01f;
    private const float StickThreshold = 0.5f;

    private readonly UISystem ui;
    private readonly List<MenuPage> pages = [];
    private readonly List<Component> controls = [];
    private readonly bool[] heldBefore = new bool[4];
    private readonly double[] nextRepeat = new double[4];
    private readonly int[] actionIds = new int[4];
    private int submitId;
    private int cancelId;
    private int stickXId;
    private int stickYId;
    private long serial;
    private SceneObject? hovered;
    private bool primeHeld;
    private bool idsRead;

    internal UINavigation(UISystem ui) => this.ui = ui;

    /// <summary>The page holding the focus, or null while no menu page is shown.</summary>
    public MenuPage? Page { get; private set; }

    /// <summary>The focused control's object (it carries a <see cref="UIButton"/> or a <see cref="UISlider"/>), or null.</summary>
    public SceneObject? Focused { get; private set; }

    /// <summary>The focused control's layout (what the desktop rings), or null.</summary>
    public UIRect? FocusedRect => Focused?.GetComponent<UIRect>();

    /// <summary>True when a page held the focus as this frame's input was read: gameplay keys belong to the menu.</summary>
    public bool HoldsFocus { get; private set; }

    /// <summary>True in a frame where Cancel pressed a page's back button, so nothing else answers the same Esc.</summary>
    public bool CancelUsed { get; private set; }

    /// <summary>True in a frame where Submit pressed the focused button.</summary>
    public bool SubmitUsed { get; private set; }

    /// <summary>Moves the focus to a control of the top page (a button or slider, or an object inside one); false when it is not one.</summary>
    public bool Focus(SceneObject control)
    {
        var found = ControlOf(control);
        if (found is null || Page is null || !IsUsable(found) || PageOf(found.Object) != Page)
        {
            return false;
        }

        SetFocus(found.Object);
        return true;
    }

    /// <summary>Moves the focus one step the given way by screen position; false when there is nothing that way.</summary>
    public bool Move(NavDirection direction)
    {
        if (Page is null || Focused is null || FocusedRect is not { } from)
        {
            return false;
        }

        var axis = direction switch
        {
            NavDirection.Up => new Vector2(0f, -1f),
            NavDirection.Down => new Vector2(0f, 1f),
            NavDirection.Left => new Vector2(-1f, 0f),
            _ => new Vector2(1f, 0f),
        };
        var origin = from.ScreenRect.Center;
        Component? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < controls.Count; i++)
        {
            var c = controls[i];
            if (c.Object == Focused)
            {
                continue;
            }

            var offset = c.GetComponent<UIRect>()!.ScreenRect.Center - origin;
            var along = Vector2.Dot(offset, axis);
            var across = MathF.Abs(offset.X * axis.Y - offset.Y * axis.X);

            // Only what lies within 45 degrees of the way pressed; of those the nearest, straying sideways
            // counting double, so a grid moves to its neighbour and not to a closer control diagonally.
            if (along <= 1f || across > along)
            {
                continue;
            }

            var score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }

        if (best is null)
        {
            return false;
        }

        SetFocus(best.Object);
        return true;
    }

    /// <summary>True when an object lies inside the page holding the focus (its own controls keep their keys).</summary>
    public bool IsInFocusedPage(SceneObject obj) => Page is not null && PageOf(obj) == Page;

    internal void Add(MenuPage page)
    {
        if (!pages.Contains(page))
        {
            pages.Add(page);
        }
    }

    internal void Remove(MenuPage page) => pages.Remove(page);

    internal void Hovered(SceneObject? obj) => hovered = obj;

    /// <summary>Picks the top page, keeps its focus valid, then reads this frame's menu input.</summary>
    internal void Step()
    {
        CancelUsed = false;
        SubmitUsed = false;
        var top = TopPage();
        if (top != Page)
        {
            if (Page is not null)
            {
                Page.LastFocused = Focused;
            }

            Page = top;
            Focused = null;

            // Keys already down when a page opens (walking when Esc was pressed) do not move its focus.
            primeHeld = true;
        }

        HoldsFocus = Page is not null;
        if (Page is null)
        {
            hovered = null;
            return;
        }

        CollectControls(Page.Transform);
        if (Focused is null || !IsUsableObject(Focused))
        {
            Focused = FirstChoice(Page);
        }

        if (hovered is not null)
        {
            Focus(hovered);
            hovered = null;
        }

        // A page that something else covers (a loading screen over the menu that started it) shows no
        // focus and takes no keys: Enter must not press a button the player cannot see.
        if (IsCovered())
        {
            HoldsFocus = false;
            return;
        }

        ReadInput();
    }

    private bool IsCovered()
    {
        if (Focused?.GetComponent<UIRect>() is not { } rect)
        {
            return false;
        }

        var r = rect.ScreenRect;
        var hit = ui.Raycast(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
        return hit is not null && PageOf(hit.Object) != Page;
    }

    private void ReadInput()
    {
        var input = ui.World.Input;
        if (!idsRead)
        {
            idsRead = true;
            actionIds[(int)NavDirection.Up] = input.Id(UpAction);
            actionIds[(int)NavDirection.Down] = input.Id(DownAction);
            actionIds[(int)NavDirection.Left] = input.Id(LeftAction);
            actionIds[(int)NavDirection.Right] = input.Id(RightAction);
            submitId = input.Id(SubmitAction);
            cancelId = input.Id(CancelAction);
            stickXId = input.Id(StickX);
            stickYId = input.Id(StickY);
        }

        var stick = new Vector2(input.Axis(stickXId), input.Axis(stickYId));
        for (var d = 0; d < 4; d++)
        {
            var dir = (NavDirection)d;
            var pushed = dir switch
            {
                NavDirection.Up => stick.Y > StickThreshold,
                NavDirection.Down => stick.Y < -StickThreshold,
                NavDirection.Left => stick.X < -StickThreshold,
                _ => stick.X > StickThreshold,
            };
            var down = input.IsHeld(actionIds[d]) || pushed;

            // A tap shorter than a frame is pressed without being held: it moves once all the same.
            var held = down || input.WasPressed(actionIds[d]);
            if (primeHeld)
            {
                heldBefore[d] = down && !input.WasPressed(actionIds[d]);
            }

            var now = ui.World.Time.UnscaledTime;
            var fire = false;
            if (held && !heldBefore[d])
            {
                fire = true;
                nextRepeat[d] = now + RepeatDelay;
            }
            else if (held && now >= nextRepeat[d])
            {
                fire = true;
                nextRepeat[d] = now + RepeatInterval;
            }

            heldBefore[d] = down;
            if (fire)
            {
                Apply(dir);
            }
        }

        primeHeld = false;

        if (input.WasPressed(submitId) && Focused?.GetComponent<UIButton>() is { } button)
        {
            button.Press();
            SubmitUsed = true;
        }

        if (input.WasPressed(cancelId) && Page is { backButton: { } back })
        {
            back.Press();
            CancelUsed = true;
        }
    }

    private void Apply(NavDirection dir)
    {
        if (dir is NavDirection.Left or NavDirection.Right && Focused?.GetComponent<UISlider>() is { IsInteractable: true } slider)
        {
            var span = slider.maxValue - slider.minValue;
            var step = slider.wholeNumbers ? MathF.Max(1f, MathF.Round(span / 10f)) : span / 10f;
            slider.Value += dir == NavDirection.Right ? step : -step;
            return;
        }

        Move(dir);
    }

    private MenuPage? TopPage()
    {
        MenuPage? top = null;
        for (var i = 0; i < pages.Count; i++)
        {
            var page = pages[i];
            var visible = page.IsVisible;
            if (visible && !page.WasVisible)
            {
                page.ShownSerial = ++serial;
            }

            page.WasVisible = visible;

            // A page with nothing to press (a screen whose buttons have not shown yet) takes no keys.
            if (!visible || !HasUsableControl(page.Transform, true))
            {
                continue;
            }

            if (top is null || Above(page, top))
            {
                top = page;
            }
        }

        return top;
    }

    private static bool Above(MenuPage a, MenuPage b)
    {
        var sa = a.GetComponent<UIRect>()!.Canvas!.sortOrder;
        var sb = b.GetComponent<UIRect>()!.Canvas!.sortOrder;
        return sa != sb ? sa > sb : a.ShownSerial > b.ShownSerial;
    }

    private SceneObject? FirstChoice(MenuPage page)
    {
        if (page.LastFocused is { } last && IsUsableObject(last) && PageOf(last) == page)
        {
            return last;
        }

        if (page.defaultFocus is { } preferred && ControlOf(preferred) is { } chosen && IsUsable(chosen))
        {
            return chosen.Object;
        }

        // Reading order: the topmost row first, then from the left.
        Component? first = null;
        var firstAt = Vector2.Zero;
        for (var i = 0; i < controls.Count; i++)
        {
            var at = controls[i].GetComponent<UIRect>()!.ScreenRect.Min;
            if (first is null || at.Y < firstAt.Y - 0.5f || (MathF.Abs(at.Y - firstAt.Y) <= 0.5f && at.X < firstAt.X))
            {
                first = controls[i];
                firstAt = at;
            }
        }

        return first?.Object;
    }

    private void SetFocus(SceneObject obj)
    {
        Focused = obj;
        if (Page is not null)
        {
            Page.LastFocused = obj;
        }
    }

    private void CollectControls(Transform root)
    {
        controls.Clear();
        Collect(root, true);
    }

    private void Collect(Transform t, bool isRoot)
    {
        var obj = t.Object;
        if (!obj.ActiveInHierarchy || (!isRoot && obj.GetComponent<MenuPage>() is { IsActiveAndEnabled: true }))
        {
            return;
        }

        if (ControlOn(obj) is { } control && IsUsable(control))
        {
            controls.Add(control);
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i), false);
        }
    }

    private static bool HasUsableControl(Transform t, bool isRoot)
    {
        var obj = t.Object;
        if (!obj.ActiveInHierarchy || (!isRoot && obj.GetComponent<MenuPage>() is { IsActiveAndEnabled: true }))
        {
            return false;
        }

        if (ControlOn(obj) is { } control && IsUsable(control))
        {
            return true;
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            if (HasUsableControl(t.GetChild(i), false))
            {
                return true;
            }
        }

        return false;
    }

    private bool IsUsableObject(SceneObject obj) => ControlOn(obj) is { } c && IsUsable(c) && controls.Contains(c);

    private static bool IsUsable(Component control)
    {
        var interactable = control switch
        {
            UIButton b => b.IsInteractable,
            UISlider s => s.IsInteractable,
            _ => false,
        };
        var rect = control.GetComponent<UIRect>();
        return interactable && control.Object.ActiveInHierarchy && rect is { Canvas: not null, GroupBlocksRaycasts: true } && rect.GroupAlpha > VisibleAlpha;
    }

    private static Component? ControlOn(SceneObject obj) => (Component?)obj.GetComponent<UIButton>() ?? obj.GetComponent<UISlider>();

    private static Component? ControlOf(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (ControlOn(t.Object) is { } c)
            {
                return c;
            }

            if (t.Object.GetComponent<MenuPage>() is not null)
            {
                return null;
            }
        }

        return null;
    }

    private static MenuPage? PageOf(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.Object.GetComponent<MenuPage>() is { IsActiveAndEnabled: true } page)
            {
                return page;
            }
        }

        return null;
    }
}
