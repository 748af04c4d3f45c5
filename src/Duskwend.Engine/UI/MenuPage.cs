using Duskwend.Engine.Core;

namespace Duskwend.Engine.UI;

/// <summary>
/// Marks a menu page for keyboard and gamepad navigation: while it is the top visible page, the focus moves
/// among its buttons and sliders (a page inside it is a page of its own), and the game's bound on-screen
/// controls elsewhere stop answering their keys. The page is visible while its object is active and its
/// canvas groups show it and let it be used.
/// </summary>
public sealed class MenuPage : Component
{
    /// <summary>Design setting: the control focused when the page opens; its first control (reading order) when empty.</summary>
    public SceneObject? defaultFocus;

    /// <summary>Design setting: the button Esc / B presses (close, back, no); without one, Cancel passes through.</summary>
    public UIButton? backButton;

    private UISystem? ui;

    /// <summary>The control that held the focus when the page was last on top, so coming back returns to it.</summary>
    internal SceneObject? LastFocused { get; set; }

    /// <summary>Counts up each time the page becomes visible: of two pages on one canvas the newer is on top.</summary>
    internal long ShownSerial { get; set; }

    /// <summary>True while the page was visible at the last navigation step.</summary>
    internal bool WasVisible { get; set; }

    /// <summary>True when the page is shown and usable: active, laid out on a canvas, and its groups visible, interactable and catching pointers.</summary>
    public bool IsVisible
    {
        get
        {
            if (!IsActiveAndEnabled)
            {
                return false;
            }

            var rect = GetComponent<UIRect>();
            return rect is { Canvas: not null, GroupInteractable: true, GroupBlocksRaycasts: true } && rect.GroupAlpha > UINavigation.VisibleAlpha;
        }
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        UIRect.On(Object, stretch: true);
        ui = World.GetSystem<UISystem>();
    }

    /// <inheritdoc />
    protected override void OnEnable() => ui?.Navigation.Add(this);

    /// <inheritdoc />
    protected override void OnDisable()
    {
        WasVisible = false;
        ui?.Navigation.Remove(this);
    }
}
