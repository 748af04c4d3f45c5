using Duskwend.Engine.Core;

namespace Duskwend.Game.Player;

/// <summary>On a lockable enemy: the marker shown while the hero has it locked.</summary>
public sealed class BotLockOnLogic : Component
{
    public SceneObject? selected;

    public void Toggle(bool value) => selected?.SetActive(value);

    protected override void OnStart() => selected?.SetActive(false);
}
