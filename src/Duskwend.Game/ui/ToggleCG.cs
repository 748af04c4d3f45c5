using Duskwend.Engine.UI;

namespace Duskwend.Game.UI;

/// <summary>Shows one panel and hides another, for buttons and scene events that switch menus.</summary>
public sealed class ToggleCG : Engine.Core.Component
{
    public CanvasGroup? turnOn;

    /// <summary>Hidden as <see cref="turnOn"/> shows; may be empty.</summary>
    public CanvasGroup? turnOff;

    /// <summary>Shows <see cref="turnOn"/> and hides <see cref="turnOff"/>.</summary>
    public void Activate()
    {
        ToggleCanvasGroup(turnOn, true);
        ToggleCanvasGroup(turnOff, false);
    }

    /// <summary>Hides <see cref="turnOn"/> and shows <see cref="turnOff"/>.</summary>
    public void Reverse()
    {
        ToggleCanvasGroup(turnOn, false);
        ToggleCanvasGroup(turnOff, true);
    }

    /// <summary>Shown: alpha 1, interactable, blocking pointers; hidden: none of it. An empty group is skipped.</summary>
    public static void ToggleCanvasGroup(CanvasGroup? group, bool value) => CanvasGroupToggle.Set(group, value);
}
