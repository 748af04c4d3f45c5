namespace Duskwend.Game.Progression;

/// <summary>
/// What the HUD's bonfire controls press: the level's bonfire menu lives outside the HUD, so its buttons
/// reach it through the running world's hub.
/// </summary>
public sealed class FireMenuButtons : Engine.Core.Component
{
    public void Rest()
    {
        // The fallen rise through the death screen, which leaves their souls behind; the same key must
        // not rest them at a bonfire they fell beside and keep the souls.
        if (Player.PlayerDeath.Instance is { IsShowing: true })
        {
            return;
        }

        BonFireMenu.Instance?.FireInteract();
    }

    public void StandUp() => BonFireMenu.Instance?.StandUp();
}
