using System.Numerics;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Cameras;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Navigation;
using Duskwend.Engine.Physics;
using Duskwend.Engine.Tweens;
using Duskwend.Engine.UI;
using Duskwend.Game.Flow;
using Duskwend.Game.Player;
using Duskwend.Game.UI;

namespace Duskwend.Game.Story;

/// <summary>
/// The closing walk of the game: the hero stops answering the stick and walks by himself to
/// <see cref="goToPlace"/> while the end camera watches; then the screen goes black and the three closing
/// sentences fade in one after another and stay. Neither half can be skipped or undone within the scene.
/// </summary>
public sealed class EndGameCinematic : Component
{
    /// <summary>The animation float that walks the hero's model.</summary>
    public const string ForwardParameter = "Forward";

    /// <summary>Seconds of the fade to black.</summary>
    public const float BlackScreenSeconds = 0.5f;

    /// <summary>Seconds each closing sentence takes to fade in, in order.</summary>
    public static readonly float[] SentenceFadeSeconds = [0.7f, 0.5f, 0.7f];

    /// <summary>The HUD, hidden for the walk; the canvas group of "MainCanvas" when empty.</summary>
    public CanvasGroup? playerCanvas;

    public CanvasGroup? sentenceOne;

    public CanvasGroup? sentenceTwo;

    public CanvasGroup? sentenceThree;

    /// <summary>The words of the three sentences, in order: each fills the label inside its group on creation.</summary>
    public TextObject[] closingSentences = [];

    /// <summary>The hero; the object tagged "Player" when empty.</summary>
    public SceneObject? player;

    /// <summary>The hero's virtual camera; "MainVirtualCamera" when empty.</summary>
    public SceneObject? playerCam;

    /// <summary>The camera that watches the walk.</summary>
    [Required]
    public SceneObject? endCinematicCam;

    /// <summary>Where the hero walks.</summary>
    [Required]
    public Transform? goToPlace;

    /// <summary>The hero's model, held facing north for the walk; the one carrying his animation events when empty.</summary>
    public Transform? visual;

    /// <summary>The hero's animation controller; the one on <see cref="visual"/> when empty.</summary>
    public Animator? animator;

    /// <summary>The main camera's blending controller; the main camera's when empty.</summary>
    public CameraBrain? brain;

    private static readonly Quaternion WalkFacing = Mathx.Euler(0f, 360f, 0f);

    private CharacterLocomotion? locomotion;
    private CharacterController? characterController;
    private bool closing;

    /// <summary>True from the start of the walk on.</summary>
    public bool started { get; private set; }

    /// <summary>The navigation agent added to the hero when the walk starts.</summary>
    public NavAgent? agent { get; private set; }

    /// <summary>True once the screen has been asked to go black.</summary>
    public bool Closing => closing;

    /// <summary>Turns a canvas group fully on (shown, blocking, interactable) or off.</summary>
    public static void ToggleCanvasGroup(CanvasGroup? group, bool isOn) => CanvasGroupToggle.Set(group, isOn);

    /// <summary>Takes the hero's control away and walks him to <see cref="goToPlace"/> under the end camera.</summary>
    public void StartCinematic()
    {
        if (started || player is null)
        {
            return;
        }

        if (brain is not null)
        {
            brain.defaultBlend = new CameraBlend(CameraBlendStyle.Cut, 1f);
        }

        ToggleCanvasGroup(playerCanvas, false);
        agent = player.AddComponent<NavAgent>();
        if (locomotion is not null)
        {
            agent.speed = locomotion.walkSpeed;
            locomotion.Enabled = false;
        }

        if (characterController is not null)
        {
            characterController.Enabled = false;

            // With his controller off nothing of him would touch the ending's trigger volume: a plain body
            // of the same shape goes with him instead.
            var body = player.AddComponent<CapsuleCollider>();
            body.radius = characterController.radius;
            body.height = characterController.height;
            body.center = characterController.center;
            body.movable = true;
        }

        playerCam?.SetActive(false);
        endCinematicCam?.SetActive(true);
        if (goToPlace is not null)
        {
            agent.SetDestination(goToPlace.Position);
        }

        started = true;
        animator?.SetFloat(ForwardParameter, 1f);
    }

    /// <summary>Blacks the screen out, then fades the three sentences in; they stay.</summary>
    public void EndGameSequence()
    {
        if (closing)
        {
            return;
        }

        closing = true;
        if (FadeScreen.Instance is { } fader)
        {
            fader.GoToBlackScreenOnly(BlackScreenSeconds, ShowSentences);
        }
        else
        {
            ShowSentences();
        }
    }

    protected override void OnCreate()
    {
        player ??= World.FindWithTag("Player");
        locomotion = player?.GetComponent<CharacterLocomotion>();
        characterController = player?.GetComponent<CharacterController>();
        visual ??= player?.GetComponentInChildren<Player_AnimEvents>(includeInactive: true)?.Transform;
        animator ??= visual?.Object.GetComponent<Animator>() ?? player?.GetComponentInChildren<Animator>(includeInactive: true);
        brain ??= World.MainCamera?.Object.GetComponent<CameraBrain>();
        playerCam ??= World.Find(FadeScreen.MainVirtualCameraName);
        playerCanvas ??= World.Find(PauseMenu.MainCanvasName)?.GetComponent<CanvasGroup>();

        CanvasGroup?[] groups = [sentenceOne, sentenceTwo, sentenceThree];
        for (var i = 0; i < groups.Length && i < closingSentences.Length; i++)
        {
            if (groups[i]?.Object.GetComponentInChildren<UILabel>(includeInactive: true) is { } label && closingSentences[i] is { } line)
            {
                label.Text = line.GetText();
            }
        }
    }

    protected override void OnUpdate()
    {
        if (!started)
        {
            return;
        }

        if (visual is not null)
        {
            visual.Rotation = WalkFacing;
        }

        // Resuming from the pause menu shows the HUD again; the ending keeps it away.
        if (playerCanvas is { alpha: > 0f } && !PauseMenu.Paused)
        {
            ToggleCanvasGroup(playerCanvas, false);
        }
    }

    private void ShowSentences() =>
        FadeIn(sentenceOne, SentenceFadeSeconds[0], () =>
            FadeIn(sentenceTwo, SentenceFadeSeconds[1], () =>
                FadeIn(sentenceThree, SentenceFadeSeconds[2], null)));

    private void FadeIn(CanvasGroup? group, float seconds, Action? then)
    {
        if (group is null)
        {
            then?.Invoke();
            return;
        }

        var tween = World.Tweens.Value(group.alpha, 1f, seconds, a => group.alpha = a).SetEase(Ease.Linear).SetOwner(this);
        if (then is not null)
        {
            tween.OnComplete(then);
        }
    }
}
