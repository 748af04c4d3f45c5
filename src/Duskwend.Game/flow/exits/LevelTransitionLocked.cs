using Duskwend.Engine.Core;
using Duskwend.Engine.UI;

namespace Duskwend.Game.Flow;

/// <summary>Shows and hides the indicator that tells the hero an exit is locked.</summary>
public sealed class LevelTransitionLocked : Component
{
    /// <summary>The indicator; hidden until the hero walks into a locked exit.</summary>
    public SceneObject? lockedIndicator;

    /// <summary>The line under the indicator that says why; optional. Its authored text is the default.</summary>
    public UILabel? messageText;

    private string defaultMessage = "";

    /// <summary>The running world's indicator: the most recently created one.</summary>
    public static LevelTransitionLocked? Instance => World.Running?.Services.Get<LevelTransitionLocked>();

    public void ToggleLockedIndicator(bool value) => ToggleLockedIndicator(value, "");

    /// <summary>Shows or hides the indicator; an exit's own message replaces the default line while shown.</summary>
    public void ToggleLockedIndicator(bool value, string message)
    {
        if (messageText is not null && value)
        {
            messageText.Text = string.IsNullOrEmpty(message) ? defaultMessage : message;
        }

        lockedIndicator?.SetActive(value);
    }

    protected override void OnCreate()
    {
        World.Services.Register(this);
        defaultMessage = messageText?.Text ?? "";
    }

    protected override void OnStart() => lockedIndicator?.SetActive(false);
}
