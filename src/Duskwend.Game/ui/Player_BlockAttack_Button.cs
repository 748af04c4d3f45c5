using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Settings;
using Duskwend.Engine.UI;

namespace Duskwend.Game.UI;

/// <summary>
/// The block button: the guard is up exactly while the finger (or key) holds it, or, with the player's block
/// mode set to toggle, each press raises or lowers it.
/// </summary>
public sealed class Player_BlockAttack_Button : Component, IPointerHandler, IContentCheck
{
    public void CheckContent(ContentCheck check)
    {
        if (playerUI is null)
        {
            check.RequireInScene<PlayerUI>(nameof(playerUI), "the button works the hero through the HUD's hub: the scene needs a PlayerUI");
        }
    }

    /// <summary>The HUD's hub; the one in the scene when empty.</summary>
    public PlayerUI? playerUI;

    public UIImage? theDeflectImage;

    public Sprite? pressed;

    public Sprite? notPressed;

    private PlayerSettings settings = null!;
    private bool guardUp;

    public void OnPointerDown(in PointerEvent e) => SetGuard(settings.BlockMode != BlockMode.Toggle || !guardUp);

    public void OnPointerUp(in PointerEvent e)
    {
        if (settings.BlockMode != BlockMode.Toggle)
        {
            SetGuard(false);
        }
    }

    protected override void OnCreate()
    {
        settings = World.GetSystem<PlayerSettings>();
        playerUI ??= World.FindObjectOfType<PlayerUI>(includeInactive: true);
        theDeflectImage ??= GetComponent<UIImage>();
    }

    private void SetGuard(bool up)
    {
        guardUp = up;
        playerUI?.blockAttacks?.SetAttackBlockedVar(up);
        SetSprite(up ? pressed : notPressed);
    }

    private void SetSprite(Sprite? sprite)
    {
        if (theDeflectImage is not null && sprite is not null)
        {
            theDeflectImage.sprite = sprite;
        }
    }
}
