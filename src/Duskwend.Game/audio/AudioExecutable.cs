using Duskwend.Engine.Audio;
using Duskwend.Engine.Core;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Audio;

/// <summary>
/// The scene's music: starts the scene track, lets a boss fight switch tracks, and on a rest goes back
/// to the scene track (or falls silent when <see cref="musicCanBeSwitchedToNull"/>).
/// </summary>
public sealed class AudioExecutable : Component
{
    /// <summary>The seconds of each half of a track change.</summary>
    public const float TransitionTime = 1f;

    /// <summary>The current track; its scene value is the scene's own track.</summary>
    public AudioClip? musicClip;

    /// <summary>On a rest, stop the music instead of going back to the scene track.</summary>
    public bool musicCanBeSwitchedToNull;

    private AudioClip? initMusicClip;

    /// <summary>The scene track, remembered before the first frame.</summary>
    public AudioClip? InitMusicClip => initMusicClip;

    public void PlayMusic()
    {
        if (musicClip is not null)
        {
            AudioManager.Instance.PlayMusicWithFade(musicClip, TransitionTime);
        }
    }

    public void SetMusicTrack(AudioClip newMusic, bool playInstantly)
    {
        musicClip = newMusic;
        if (playInstantly)
        {
            PlayMusic();
        }
        else
        {
            AudioManager.Instance.PlayMusicWithCrossFade(newMusic, TransitionTime);
        }
    }

    protected override void OnStart()
    {
        if (musicClip is null)
        {
            return;
        }

        initMusicClip = musicClip;
        PlayMusic();

        // A scene without a bonfire menu has no rests: its track simply plays on.
        BonFireMenu.Instance?.OnSit.Subscribe(this, BonFireMenu_OnSit);
    }

    private void BonFireMenu_OnSit(object sender)
    {
        if (musicCanBeSwitchedToNull)
        {
            AudioManager.Instance.StopMusic();
            return;
        }

        if (!ReferenceEquals(musicClip, initMusicClip) && initMusicClip is not null)
        {
            musicClip = initMusicClip;
            PlayMusic();
        }
    }
}
