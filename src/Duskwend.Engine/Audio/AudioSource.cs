using Duskwend.Engine.Core;

namespace Duskwend.Engine.Audio;

/// <summary>How a spatial sound fades with distance.</summary>
public enum AudioRolloff
{
    /// <summary>Full volume up to the minimum distance, then minDistance / distance, silent past the maximum.</summary>
    Logarithmic,

    /// <summary>A straight fade from the minimum distance to silence at the maximum.</summary>
    Linear,
}

/// <summary>
/// Plays clips at its object's position: one main clip (<see cref="Play"/>, optionally looping) and any
/// number of overlapping one-shots (<see cref="PlayOneShot"/>). The audio system mixes and hands them to
/// the output device each frame; play positions advance by the frames' real time, so a paused game's
/// menu sounds still play.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Design setting: the main clip (a resource path such as "Sounds/Heal_Default").</summary>
    public AudioClip? clip;

    /// <summary>Design setting: 0 to 1.</summary>
    public float volume = 1f;

    /// <summary>Design setting: the main clip starts again when it ends.</summary>
    public bool loop;

    /// <summary>Design setting: 0 plays flat (music, interface), 1 fully placed in the world.</summary>
    public float spatialBlend;

    /// <summary>Design setting: distance up to which a spatial sound is at full volume.</summary>
    public float minDistance = 1f;

    /// <summary>Design setting: distance beyond which a spatial sound is silent.</summary>
    public float maxDistance = 500f;

    /// <summary>Design setting: how the volume falls between the two distances.</summary>
    public AudioRolloff rolloff = AudioRolloff.Logarithmic;

    /// <summary>Design setting: play the main clip whenever the source becomes enabled.</summary>
    public bool playOnAwake = true;

    /// <summary>Design setting: playback rate; 1 is normal, 2 an octave up. Values below 0.01 count as 0.01.</summary>
    public float pitch = 1f;

    /// <summary>Design setting: silences the source without stopping it.</summary>
    public bool mute;

    private AudioSystem? system;
    private bool warnedNoClip;

    internal AudioSystem.Voice? MainVoice { get; set; }

    internal int OneShotCount { get; set; }

    /// <summary>True while the main clip plays (not paused) or a one-shot is still sounding.</summary>
    public bool IsPlaying => (MainVoice is { Paused: false }) || OneShotCount > 0;

    /// <summary>Seconds into the main clip; 0 when it is not playing.</summary>
    public float PlayPosition => MainVoice is { } v ? (float)v.Position : 0f;

    /// <summary>Starts the main clip from the beginning, stopping it first if it plays.</summary>
    public void Play()
    {
        if (clip is null)
        {
            if (!warnedNoClip)
            {
                warnedNoClip = true;
                Log.Warning($"AudioSource on {Object.Path}: Play without a clip.");
            }

            return;
        }

        if (!IsActiveAndEnabled)
        {
            return;
        }

        Audio.StartMain(this, clip);
    }

    /// <summary>Stops the main clip (one-shots finish on their own).</summary>
    public void Stop()
    {
        if (MainVoice is { } v)
        {
            Audio.StopVoice(v);
        }
    }

    /// <summary>Holds the main clip at its place.</summary>
    public void Pause()
    {
        if (MainVoice is { } v)
        {
            v.Paused = true;
        }
    }

    /// <summary>Lets a paused main clip go on.</summary>
    public void UnPause()
    {
        if (MainVoice is { } v)
        {
            v.Paused = false;
        }
    }

    /// <summary>Plays a clip once over whatever plays, at the source's volume times volumeScale.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null)
        {
            if (!warnedNoClip)
            {
                warnedNoClip = true;
                Log.Warning($"AudioSource on {Object.Path}: PlayOneShot without a clip.");
            }

            return;
        }

        if (IsActiveAndEnabled)
        {
            Audio.StartOneShot(this, oneShot, volumeScale);
        }
    }

    /// <inheritdoc />
    protected override void OnCreate() => system = World.GetSystem<AudioSystem>();

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (playOnAwake && clip is not null)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected override void OnDisable() => system?.StopAll(this);

    private AudioSystem Audio => system ??= World.GetSystem<AudioSystem>();
}
