using System.Numerics;

namespace Duskwend.Engine.Audio;

/// <summary>
/// One sound being played, as the output device needs it: the clip, looping, and the mix the engine
/// computed (volume after attenuation, pan, pitch). The id names it in later calls.
/// </summary>
public readonly record struct AudioVoice(int Id, AudioClip Clip, AudioSource? Source, bool Loop, float Volume, float Pan, float Pitch, Vector3 Position, bool Spatial);

/// <summary>
/// Where the engine's sounds go. The engine decides what plays and how loud; a back-end only turns it
/// into sound (the desktop program) or writes it down (tests). All calls come from the main thread, once
/// per frame, in the audio system's late step.
/// </summary>
public interface IAudioBackend
{
    /// <summary>A voice starts from its beginning.</summary>
    void Play(in AudioVoice voice);

    /// <summary>A playing voice's volume, pan or pitch changed.</summary>
    void Update(in AudioVoice voice);

    /// <summary>A voice holds its place.</summary>
    void Pause(int voiceId);

    /// <summary>A paused voice goes on.</summary>
    void Resume(int voiceId);

    /// <summary>A voice ends: stopped, or it reached the end of its clip.</summary>
    void Stop(int voiceId);
}

/// <summary>A back-end that plays nothing: the default of a headless world.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    /// <inheritdoc />
    public void Play(in AudioVoice voice)
    {
    }

    /// <inheritdoc />
    public void Update(in AudioVoice voice)
    {
    }

    /// <inheritdoc />
    public void Pause(int voiceId)
    {
    }

    /// <inheritdoc />
    public void Resume(int voiceId)
    {
    }

    /// <inheritdoc />
    public void Stop(int voiceId)
    {
    }
}

/// <summary>What a <see cref="RecordingAudioBackend"/> was told.</summary>
public enum AudioCall
{
    /// <summary>A voice started.</summary>
    Play,

    /// <summary>A voice's mix changed.</summary>
    Update,

    /// <summary>A voice paused.</summary>
    Pause,

    /// <summary>A voice resumed.</summary>
    Resume,

    /// <summary>A voice ended.</summary>
    Stop,
}

/// <summary>One call to a <see cref="RecordingAudioBackend"/>; Voice is the last known state of the voice.</summary>
public readonly record struct AudioRecord(AudioCall Call, long Frame, AudioVoice Voice);

/// <summary>Writes down every call, so tests can ask what played, on which source, how loud and where.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, AudioVoice> voices = [];
    private readonly List<AudioRecord> records = [];

    /// <summary>The frame counter stamped on each record (set by the audio system).</summary>
    public long Frame { get; set; }

    /// <summary>Every call in order.</summary>
    public IReadOnlyList<AudioRecord> Records => records;

    /// <summary>The voices playing (or paused) now, by id.</summary>
    public IReadOnlyDictionary<int, AudioVoice> Playing => voices;

    /// <summary>The voices that started, in order.</summary>
    public IReadOnlyList<AudioVoice> Played
    {
        get
        {
            var list = new List<AudioVoice>();
            foreach (var r in records)
            {
                if (r.Call == AudioCall.Play)
                {
                    list.Add(r.Voice);
                }
            }

            return list;
        }
    }

    /// <summary>Forgets what was recorded so far (voices still playing stay known).</summary>
    public void Clear() => records.Clear();

    /// <inheritdoc />
    public void Play(in AudioVoice voice)
    {
        voices[voice.Id] = voice;
        records.Add(new AudioRecord(AudioCall.Play, Frame, voice));
    }

    /// <inheritdoc />
    public void Update(in AudioVoice voice)
    {
        voices[voice.Id] = voice;
        records.Add(new AudioRecord(AudioCall.Update, Frame, voice));
    }

    /// <inheritdoc />
    public void Pause(int voiceId) => records.Add(new AudioRecord(AudioCall.Pause, Frame, voices.GetValueOrDefault(voiceId)));

    /// <inheritdoc />
    public void Resume(int voiceId) => records.Add(new AudioRecord(AudioCall.Resume, Frame, voices.GetValueOrDefault(voiceId)));

    /// <inheritdoc />
    public void Stop(int voiceId)
    {
        records.Add(new AudioRecord(AudioCall.Stop, Frame, voices.GetValueOrDefault(voiceId)));
        voices.Remove(voiceId);
    }
}
