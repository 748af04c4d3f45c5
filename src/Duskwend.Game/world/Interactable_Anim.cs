using System.Collections;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Core;
using Duskwend.Engine.Routines;
using Duskwend.Game.Player;

namespace Duskwend.Game.Interactables;

/// <summary>
/// Plays the object's own animation (a lid flying open, a lever going down) a moment after the hero starts
/// using it. It listens to the hero only while he stands in its volume, so of two objects side by side only
/// the one actually used moves.
/// </summary>
public sealed class Interactable_Anim : Component
{
    /// <summary>The object's animation controller.</summary>
    public Animator? animator;

    /// <summary>The object's state to play.</summary>
    public string animName = "";

    /// <summary>Seconds after the interaction starts.</summary>
    public float delay = 0.5f;

    /// <summary>The object's volume; the one on this scene object when empty.</summary>
    public InteractionTrigger? interactionTrigger;

    private int animNameHash;

    private WaitSeconds wait = null!;

    protected override void OnCreate()
    {
        interactionTrigger ??= GetComponent<InteractionTrigger>();
        animator ??= GetComponentInChildren<Animator>();
        animNameHash = Animator.StringToHash(animName);
        wait = new WaitSeconds(delay);
    }

    protected override void OnStart() =>
        interactionTrigger?.OnPlayerEnteringInteractableTrigger.Subscribe(InteractionTrigger_OnPlayerEnteringInteractableTrigger);

    private void InteractionTrigger_OnPlayerEnteringInteractableTrigger(object sender)
    {
        if (interactionTrigger!.GetPlayerInteraction() is not { } hero)
        {
            return;
        }

        // Entering again must not add a second start listener, or the object would animate twice.
        hero.InteractionStart.Unsubscribe(InteractionLogic_Player_InteractionStart);
        hero.InteractionStart.Subscribe(InteractionLogic_Player_InteractionStart);
        interactionTrigger.OnPlayerExitTrigger.Unsubscribe(InteractionTrigger_OnPlayerExitTrigger);
        interactionTrigger.OnPlayerExitTrigger.Subscribe(InteractionTrigger_OnPlayerExitTrigger);
    }

    private void InteractionTrigger_OnPlayerExitTrigger(object sender) =>
        interactionTrigger!.GetPlayerInteraction()?.InteractionStart.Unsubscribe(InteractionLogic_Player_InteractionStart);

    private void InteractionLogic_Player_InteractionStart(object sender)
    {
        if (interactionTrigger?.GetInteractable()?.AlreadyInteracted() ?? false)
        {
            StartRoutine(PlayAnimationWithDelay());
        }
    }

    private IEnumerator PlayAnimationWithDelay()
    {
        yield return wait;
        animator?.Play(animNameHash);
    }
}
