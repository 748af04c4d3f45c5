using System.Collections;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Events;
using Duskwend.Engine.Routines;
using Duskwend.Engine.UI;
using Duskwend.Game.Player;

namespace Duskwend_AI;

/// <summary>
/// A boss's introduction: the HUD goes, the boss's camera holds on it, the boss speaks its line while it
/// plays one animation, the hero's camera comes back, and the fight may start. Each of the three holds
/// lasts <see cref="delay"/>.
/// </summary>
public sealed class BossCinematic : Component, IContentCheck
{
    /// <summary>The name of the HUD's object, taken when <see cref="mainCanvas"/> is empty.</summary>
    public const string MainCanvasName = "MainCanvas";

    /// <summary>The name of the hero's camera object, taken when <see cref="playerCamera"/> is empty.</summary>
    public const string PlayerCameraName = "MainVirtualCamera";

    /// <summary>Raised once per playing, when the introduction is over, just before the HUD comes back.</summary>
    public readonly GameEvent BossTalkEventFinish = new();

    /// <summary>The boss model's animation controller.</summary>
    public Animator? animator;

    /// <summary>The boss's line.</summary>
    public string bossDialogueString = "";

    /// <summary>The state the boss plays while it speaks.</summary>
    public string animationName = "";

    /// <summary>The label the line is shown in; on a canvas of its own, as the HUD is hidden meanwhile.</summary>
    [Required]
    public UILabel? bossDialogueText;

    /// <summary>The boss's virtual camera, live for the first two holds.</summary>
    [Required]
    public SceneObject? bossCamera;

    /// <summary>The hero's virtual camera; the object "MainVirtualCamera" when empty.</summary>
    public SceneObject? playerCamera;

    /// <summary>The HUD, hidden for the whole introduction; the object "MainCanvas" when empty.</summary>
    public SceneObject? mainCanvas;

    /// <summary>Seconds of each of the three holds.</summary>
    public float delay = 3f;

    private WaitSeconds? hold;
    private CharacterLocomotion? heroLocomotion;

    public void CheckContent(ContentCheck check)
    {
        // The kit leaves the boss's own parts to the scene that places it.
        if (!check.IsSceneCheck)
        {
            return;
        }

        // A road's guardian, chosen as the level starts, brings its own animator and line then.
        var bossChosenAtStart = check.HasInScene<Duskwend.Game.Story.RoadBossDeterminer>();
        if (animator is null && !bossChosenAtStart)
        {
            check.Error(nameof(animator), "an introduction plays the boss's animation: set the Animator of the boss's model");
        }
        else if (animator?.controller is { } controller && !controller.HasState(animationName, 0))
        {
            check.Error(nameof(animationName), $"names no state \"{animationName}\" of layer 0 of controller '{controller.Path}'");
        }

        if (string.IsNullOrWhiteSpace(bossDialogueString) && !bossChosenAtStart)
        {
            check.Error(nameof(bossDialogueString), "an introduction shows the boss's line: write it");
        }

        if (playerCamera is null && check.FindInScene(PlayerCameraName) is null)
        {
            check.Error(nameof(playerCamera), $"set the hero's camera, or name an object of the scene \"{PlayerCameraName}\"");
        }
    }

    /// <summary>Sets the boss's line, also after the label was first written.</summary>
    public void SetLine(string line)
    {
        bossDialogueString = line;
        if (bossDialogueText is not null)
        {
            bossDialogueText.Text = line;
        }
    }

    /// <summary>Plays the introduction.</summary>
    public void Changes() => StartRoutine(Introduction());

    protected override void OnCreate()
    {
        playerCamera ??= Object.Scene?.FindDeep(PlayerCameraName) ?? World.Find(PlayerCameraName);
        mainCanvas ??= Object.Scene?.FindDeep(MainCanvasName) ?? World.Find(MainCanvasName);
        heroLocomotion = World.FindWithTag("Player")?.GetComponent<CharacterLocomotion>();
    }

    protected override void OnStart()
    {
        bossDialogueText!.Text = bossDialogueString;
        bossDialogueText.Object.SetActive(false);
    }

    private IEnumerator Introduction()
    {
        hold ??= new WaitSeconds(delay);
        ShowHud(false);
        HoldHero(true);
        bossCamera!.SetActive(true);
        playerCamera?.SetActive(false);
        yield return hold;

        bossDialogueText!.Object.SetActive(true);
        if (animator is not null && animationName.Length > 0)
        {
            animator.Play(animationName);
        }

        yield return hold;

        bossCamera.SetActive(false);
        playerCamera?.SetActive(true);
        yield return hold;

        bossDialogueText.Object.SetActive(false);
        BossTalkEventFinish.Raise(this);
        ShowHud(true);
        HoldHero(false);
    }

    // Hiding the HUD takes the stick from a touch screen; keys and pads still reach it, so the hero is held
    // as an interaction holds him, and cannot walk out of the shot.
    private void HoldHero(bool held)
    {
        if (heroLocomotion is not null)
        {
            heroLocomotion.ovverideTheMovement = held;
        }
    }

    // Through its canvas group where it has one: deactivating the HUD would stop the hubs on it (the boss
    // bar among them) along with the controls.
    private void ShowHud(bool shown)
    {
        if (mainCanvas is null)
        {
            return;
        }

        if (mainCanvas.GetComponent<CanvasGroup>() is { } group)
        {
            CanvasGroupToggle.Set(group, shown);
        }
        else
        {
            mainCanvas.SetActive(shown);
        }
    }
}
