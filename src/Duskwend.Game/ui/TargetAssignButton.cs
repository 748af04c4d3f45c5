/*
 * Tells a tap from a hold by timing the press. Pointer down and up set a flag and swap the sprite;
 * the update adds frame time while the flag is set and releases the lock at the threshold. The
 * click reads the total, then clears it.
 */
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.UI;

namespace Duskwend.Game.UI;

/// <summary>The lock button: a tap locks on (or switches), holding it releases the lock.</summary>
public sealed class TargetAssignButton : Component, IPointerHandler, IContentCheck
{
    public void CheckContent(ContentCheck check)
    {
        if (playerUI is null)
        {
            check.RequireInScene<PlayerUI>(nameof(playerUI), "the button works the hero through the HUD's hub: the scene needs a PlayerUI");
        }
    }

    public UIImage? buttonImg;

    public Sprite? pressedSprite;

    /// <summary>Seconds of holding that release the lock.</summary>
    public float requiredHoldTime = 0.4f;

    /// <summary>The HUD's hub; the one in the scene when empty.</summary>
    public PlayerUI? playerUI;

    /// <summary>Seconds held; reset only by a click.</summary>
    public float holdTimer { get; private set; }

    private Sprite? initSprite;

    private bool isPressed;

    public void OnPointerDown(in PointerEvent e)
    {
        isPressed = true;
        SetSprite(pressedSprite);
    }

    public void OnPointerUp(in PointerEvent e)
    {
        isPressed = false;
        SetSprite(initSprite);
    }

    public void OnPointerClick(in PointerEvent e)
    {
        // With the default 0.4, a 0.1 s tap locks; after 0.5 s the update has already released the
        // lock, so the click must not lock again.
        if (holdTimer < requiredHoldTime)
        {
            playerUI?.playerTargetLock?.TargetButton();
        }

        holdTimer = 0f;
    }

    protected override void OnCreate()
    {
        playerUI ??= World.FindObjectOfType<PlayerUI>(includeInactive: true);
        buttonImg ??= GetComponent<UIImage>();
        // Kept before a press swaps the sprite, so pointer up can restore it.
        initSprite = buttonImg?.sprite;
    }

    protected override void OnUpdate()
    {
        if (!isPressed)
        {
            return;
        }

        holdTimer += Time.DeltaTime;
        // Stays true while the press lasts, so the release repeats each frame.
        if (holdTimer >= requiredHoldTime)
        {
            playerUI?.playerTargetLock?.ManualTurnOff();
        }
    }

    private void SetSprite(Sprite? sprite)
    {
        // Without a sprite to show, the image keeps its current one.
        if (buttonImg is not null && sprite is not null)
        {
            buttonImg.sprite = sprite;
        }
    }
}
