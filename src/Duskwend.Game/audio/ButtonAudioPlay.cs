using Duskwend.Engine.Audio;
using Duskwend.Engine.Core;
using Duskwend.Engine.UI;

namespace Duskwend.Game.Audio;

/// <summary>Gives a button its click sound through the audio manager's shared effects source.</summary>
public sealed class ButtonAudioPlay : Component
{
    /// <summary>The clip played when none is set.</summary>
    public const string DefaultClipPath = "Sounds/DefaultButton";

    /// <summary>The click sound; "Sounds/DefaultButton" when empty.</summary>
    public AudioClip? clip;

    /// <summary>The button; the one on the same object when empty.</summary>
    public UIButton? myButton;

    /// <summary>Plays the click sound, if there is one.</summary>
    public void PressTheButton()
    {
        if (clip is not null)
        {
            AudioManager.Instance.PlaySFX(clip);
        }
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (clip is null && !World.Content.TryLoadAsset(DefaultClipPath, out clip))
        {
            Log.Warning($"{this}: the default click sound '{DefaultClipPath}' is missing; the button plays none.");
        }

        myButton ??= GetComponent<UIButton>();
    }

    /// <inheritdoc />
    protected override void OnStart() => myButton?.AddListener(PressTheButton);
}
