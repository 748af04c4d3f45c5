namespace Duskwend.Game.Progression;

/// <summary>
/// What the HUD's bonfire controls press: the level's bonfire menu lives outside the HUD, so its buttons
/// reach it through the running world's hub.
/// </summary>
public sealed class FireMenuButtons : Engine.Core.Component
{
    public void Rest() => BonFireMenu.Instance?.FireInteract();

    public void StandUp() => BonFireMenu.Instance?.StandUp();
}
