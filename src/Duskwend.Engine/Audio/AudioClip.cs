using Duskwend.Engine.Content;

namespace Duskwend.Engine.Audio;

/// <summary>
/// A sound in memory: 16-bit PCM samples, interleaved by channel. Loaded by resource path
/// ("Sounds/Heal_Default", "Sounds/Ground_Step1.wav") from content/sounds, where it is a WAV file or a
/// synthesizer recipe (NAME.sound.json). Shared by every source that plays it, never changed.
/// </summary>
[AssetLoader(typeof(AudioClipLoader))]
public sealed class AudioClip
{
    private readonly short[] samples;

    /// <summary>Wraps samples made elsewhere (a test, a tool).</summary>
    public AudioClip(string name, short[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "a clip has one or two channels");
        }

        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "the sample rate must be positive");
        }

        Name = name;
        this.samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>The clip's name: the file name without its extension.</summary>
    public string Name { get; }

    /// <summary>The samples, interleaved by channel (left, right, left, ... for two channels).</summary>
    public ReadOnlyMemory<short> Samples => samples;

    /// <summary>One (mono) or two (stereo).</summary>
    public int Channels { get; }

    /// <summary>Samples per second per channel.</summary>
    public int SampleRate { get; }

    /// <summary>Samples per channel.</summary>
    public int Frames => samples.Length / Channels;

    /// <summary>Seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    /// <inheritdoc />
    public override string ToString() => Name;
}
