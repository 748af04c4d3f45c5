using System.Collections;
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Events;
using Duskwend.Engine.Routines;
using Duskwend.Engine.UI;
using Duskwend.Game.Flow;
using Duskwend.Game.Interactables;
using Duskwend.Game.Story;
using Duskwend.Game.UI;

namespace Duskwend.Game.Player;

/// <summary>
/// The hero's use of world objects: the interact button drops the lock, fades to the object's camera, puts
/// him at its stand point facing it and plays its clip; the clip's "PlayerInteraction" event ends it and the
/// view comes back shortly after. While it lasts the weapon and the health bar are hidden and he stays put.
/// </summary>
public sealed class InteractionLogic_Player : Component
{
    /// <summary>The HUD's health bar; the group above the scene's <see cref="HealthBar"/> when empty.</summary>
    public CanvasGroup? healthBar;

    /// <summary>The sword, hidden during the interaction; the one the animation events show when empty.</summary>
    public SceneObject? weapon;

    private CharacterLocomotion? characterLocomotion;

    private PlayerTargetLock? targetLock;

    private Pointer? pointer;

    private Transform? visual;

    private bool healthBarWasShown;

    /// <summary>Stand point of the current interaction.</summary>
    public Transform? goToTransform { get; private set; }

    /// <summary>Look-at point of the current interaction.</summary>
    public Transform? lookAtTransform { get; private set; }

    /// <summary>Copied from the interactable; nothing tests it.</summary>
    public float interactionDistance { get; private set; }

    /// <summary>The hero's state to play.</summary>
    public string animName { get; private set; } = "";

    /// <summary>The object on offer: the one whose volume the hero entered last.</summary>
    public Interactable? interactable { get; private set; }

    /// <summary>True from the start to the end of an interaction.</summary>
    public bool isInteracting { get; set; }

    public readonly GameEvent InteractionStart = new();

    public readonly GameEvent InteractionEnd = new();

    public bool IsInteracting() => isInteracting;

    public void SetInteractable(Interactable? value) => interactable = value;

    public void SetTransforms(Transform _goToTransform, Transform _lookAtTransform, float dist, string _animName)
    {
        goToTransform = _goToTransform;
        lookAtTransform = _lookAtTransform;
        interactionDistance = dist;
        animName = _animName;
    }

    public static bool CloseEnough(Vector3 one, Vector3 two, float distance) => Vector3.DistanceSquared(one, two) <= distance * distance;

    /// <summary>
    /// The interact button; with no fresh interactable on offer, an interaction under way, or the hero busy
    /// with anything but standing or walking, nothing happens.
    /// </summary>
    public void Interact()
    {
        // A second press during the clip, or on an object already used, would replay the whole sequence.
        if (interactable is null || isInteracting || interactable.AlreadyInteracted())
        {
            return;
        }

        // Like every action of the hero, only from standing or walking: a kick must not cut into a roll,
        // a swing, a fall or a death.
        if (AnimationPlayer.Instance is { } animation && !animation.AnimationIsPlaying(AnimationPlayer.LocomotionState, 0))
        {
            return;
        }

        targetLock?.UnassignTarget();
        interactable.SetInteractable(this);
        if (interactable.GetInteractableCamera() is { } camera)
        {
            // A scene without a fader still shows the object's view, by a cut.
            if (FadeScreen.Instance is { } fader)
            {
                fader.SwitchToOtherCam(camera);
            }
            else
            {
                camera.SetActive(true);
            }
        }

        characterLocomotion?.MoveToPosition(goToTransform!.Position);
        InteractionMenu.Instance?.InteractWithObjectButtonActive(false);
        if (visual is not null)
        {
            var look = lookAtTransform!.Position;
            var from = visual.Position;
            if (MathF.Abs(look.X - from.X) + MathF.Abs(look.Z - from.Z) > 1e-4f)
            {
                visual.LookAt(new Vector3(look.X, from.Y, look.Z));
            }
        }
        else
        {
            visual = FindVisual();
        }

        AnimationPlayer.Instance?.PlayAnimationRegardless(animName, false);
        InteractionStart.Raise(this);
    }

    /// <summary>The interaction clip's end frame.</summary>
    public void AnimationEvent()
    {
        if (!isInteracting)
        {
            return;
        }

        InteractionEnd.Raise(this);
        StartRoutine(SwitchBack(interactable));
    }

    protected override void OnCreate()
    {
        characterLocomotion = GetComponent<CharacterLocomotion>();
        targetLock = GetComponent<PlayerTargetLock>();
        pointer = GetComponent<Pointer>();
    }

    protected override void OnStart()
    {
        visual = FindVisual();
        weapon ??= visual?.Object.GetComponent<Player_AnimEvents>()?.weapon;
        healthBar ??= World.FindObjectOfType<HealthBar>(includeInactive: true)?.Object.GetComponentInParent<CanvasGroup>(includeInactive: true);

        // The hero's own reactions run before anyone else's.
        InteractionStart.Subscribe(InteractionLogic_Player_InteractionStart);
        InteractionEnd.Subscribe(InteractionLogic_Player_InteractionEnd);
    }

    private Transform? FindVisual() => World.FindObjectOfType<Player_AnimEvents>(includeInactive: true)?.Transform;

    private void InteractionLogic_Player_InteractionStart(object sender)
    {
        // The health bar hides itself until the hero is first hurt; it comes back only if it was up.
        healthBarWasShown = healthBar is not null && healthBar.alpha > 0f;
        CanvasGroupToggle.Set(healthBar, false);
        weapon?.SetActive(false);
        interactable?.SetAlreadyInteracted(true);
        isInteracting = true;
        if (characterLocomotion is not null)
        {
            characterLocomotion.ovverideTheMovement = true;
        }

        pointer?.TurnOffPointer();
    }

    private void InteractionLogic_Player_InteractionEnd(object sender)
    {
        if (healthBarWasShown)
        {
            CanvasGroupToggle.Set(healthBar, true);
        }

        weapon?.SetActive(true);
        isInteracting = false;
        if (characterLocomotion is not null)
        {
            characterLocomotion.ovverideTheMovement = false;
        }
    }

    private IEnumerator SwitchBack(Interactable? used)
    {
        yield return Wait.Seconds(used?.GetSwitchBackTime() ?? 0f);
        if (used?.GetInteractableCamera() is not { } camera)
        {
            yield break;
        }

        // The object's camera goes off once the screen is black, so the view never swings back in sight.
        if (FadeScreen.Instance is { } fader)
        {
            fader.SwitchToMainCam();
            yield return Wait.Seconds(fader.fadeTime);
        }

        camera.SetActive(false);
    }
}
