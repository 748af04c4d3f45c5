using Duskwend.Engine.Core;

namespace Duskwend.Game.Flow;

/// <summary>Shows and hides the indicator that tells the hero an exit is locked.</summary>
public sealed class LevelTransitionLocked : Component
{
    /// <summary>The indicator; hidden until the hero walks into a locked exit.</summary>
    public SceneObject? lockedIndicator;

    /// <summary>The running world's indicator: the most recently created one.</summary>
    public static LevelTransitionLocked? Instance => World.Running?.Services.Get<LevelTransitionLocked>();

    public void ToggleLockedIndicator(bool value) => lockedIndicator?.SetActive(value);

    protected override void OnCreate() => World.Services.Register(this);

    protected override void OnStart() => lockedIndicator?.SetActive(false);
}
