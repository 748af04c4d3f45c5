using Duskwend.Engine.Core;
using Duskwend.Engine.Events;
using Duskwend.Engine.Physics;
using Duskwend.Game.Player;
using Duskwend.Game.Story;

namespace Duskwend.Game.Interactables;

/// <summary>
/// The volume around an interactable: walking in offers the interact button and makes this object the one
/// the hero's button uses; walking out takes the button away (the hero keeps the object as his last).
/// </summary>
public sealed class InteractionTrigger : Component
{
    public const string PlayerTag = "Player";

    /// <summary>The object on offer; the one on this scene object when empty.</summary>
    public Interactable? interactable;

    private InteractionLogic_Player? playerInteraction;

    /// <summary>Raised after the hero walked in and was offered the object.</summary>
    public readonly GameEvent OnPlayerEnteringInteractableTrigger = new();

    /// <summary>Raised after the hero walked out.</summary>
    public readonly GameEvent OnPlayerExitTrigger = new();

    public Interactable? GetInteractable() => interactable;

    /// <summary>The hero who entered last; null until one did.</summary>
    public InteractionLogic_Player? GetPlayerInteraction() => playerInteraction;

    protected override void OnCreate() => interactable ??= GetComponent<Interactable>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(PlayerTag) || interactable is null || interactable.AlreadyInteracted() ||
            other.GetComponent<InteractionLogic_Player>() is not { } hero)
        {
            return;
        }

        playerInteraction = hero;
        InteractionMenu.Instance?.InteractWithObjectButtonActive(true);
        hero.SetInteractable(interactable);
        OnPlayerEnteringInteractableTrigger.Raise(this);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.Object.CompareTag(PlayerTag))
        {
            return;
        }

        InteractionMenu.Instance?.InteractWithObjectButtonActive(false);
        OnPlayerExitTrigger.Raise(this);
    }
}
