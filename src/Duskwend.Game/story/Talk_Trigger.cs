using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Story;

/// <summary>
/// The volume around a talking character: inside it the talk button replaces the bonfire button; walking
/// out takes the button away, forgets the character and closes a conversation left open.
/// </summary>
public sealed class Talk_Trigger : Component
{
    public const string PlayerTag = "Player";

    /// <summary>The character; the one on this object or a parent when empty.</summary>
    public Talkable? talkable;

    protected override void OnCreate() => talkable ??= GetComponentInParent<Talkable>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(PlayerTag) || talkable is null || InteractionMenu.Instance is not { } menu)
        {
            return;
        }

        BonFireMenu.Instance?.SetBonFireButton(false);
        menu.SetTalkable(talkable);
        menu.ToggleInteractionButton(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.Object.CompareTag(PlayerTag) || InteractionMenu.Instance is not { } menu)
        {
            return;
        }

        // Another character's volume entered meanwhile keeps its own offer.
        if (menu.talkable is not null && menu.talkable != talkable)
        {
            return;
        }

        menu.ToggleInteractionButton(false);
        if (menu.IsOpen)
        {
            menu.CloseInteractionMenu();
        }

        menu.SetTalkable(null);
    }
}
