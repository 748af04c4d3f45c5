using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Tweens;
using Duskwend.Engine.UI;

namespace Duskwend.Game.Flow;

/// <summary>
/// Blacks the screen out and in around camera switches (sitting at a bonfire, an interaction, a portal,
/// the closing sentences). Every half of a fade is a linear tween of the black panel's alpha from where
/// it stands; fades are neither queued nor cancelled, so two at once move the same alpha.
/// </summary>
public sealed class FadeScreen : Component, IContentCheck
{
    /// <summary>The name of the camera object taken when none is set.</summary>
    public const string MainVirtualCameraName = "MainVirtualCamera";

    /// <summary>The full-screen black panel; only its alpha moves.</summary>
    [Required]
    public CanvasGroup? blackScreen;

    /// <summary>Seconds of each half of a default fade.</summary>
    public float fadeTime = 0.2f;

    /// <summary>The camera that follows the hero; the object "MainVirtualCamera" when empty.</summary>
    public SceneObject? mainVirtualCamera;

    /// <summary>The running world's fader: the most recently created one.</summary>
    public static FadeScreen? Instance => World.Running?.Services.Get<FadeScreen>();

    public void CheckContent(ContentCheck check)
    {
        if (mainVirtualCamera is null && check.IsSceneCheck && check.FindInScene(MainVirtualCameraName) is null)
        {
            check.Error(nameof(mainVirtualCamera), $"set the main virtual camera, or name an object of the scene \"{MainVirtualCameraName}\"");
        }
    }

    public void SwitchToOtherCam(SceneObject _camera) => SwitchToOtherCam(_camera, fadeTime);

    public void SwitchToOtherCam(SceneObject _camera, float customTime) =>
        FadeTo(1f, customTime).OnComplete(() =>
        {
            mainVirtualCamera?.SetActive(false);
            _camera.SetActive(true);
            FadeTo(0f, customTime);
        });

    public void SwitchToMainCam() => SwitchToMainCam(fadeTime);

    public void SwitchToMainCam(float customTime)
    {
        if (mainVirtualCamera is not null)
        {
            SwitchToOtherCam(mainVirtualCamera, customTime);
        }
        else
        {
            CasualFade(customTime);
        }
    }

    public void CasualFade(float customTime) => FadeTo(1f, customTime).OnComplete(() => FadeTo(0f, customTime));

    /// <summary>Fades to black and calls the action once it is; the screen stays black.</summary>
    public void GoToBlackScreenOnly(float customTime, Action doAction) => FadeTo(1f, customTime).OnComplete(doAction);

    protected override void OnCreate()
    {
        World.Services.Register(this);
        mainVirtualCamera ??= Object.Scene?.FindDeep(MainVirtualCameraName) ?? World.Find(MainVirtualCameraName);
    }

    private Tween FadeTo(float target, float seconds)
    {
        var panel = blackScreen!;

        // Owned by the fader: when its scene ends, the rest of the fade and its callback end with it.
        return World.Tweens.Value(panel.alpha, target, MathF.Max(0f, seconds), a => panel.alpha = a)
            .SetEase(Ease.Linear)
            .SetOwner(this);
    }
}
