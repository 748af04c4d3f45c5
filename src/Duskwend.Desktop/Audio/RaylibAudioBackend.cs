/*
 * Carries out the engine's voice commands as raylib calls. Play takes a record from a pool, puts
 * it on a looping stream or on one copy of the clip's sound, and files it under the voice's id,
 * where Update, Pause, Resume and Stop look it up. VoiceBook decides which copy a one-shot gets
 * and who loses theirs when none is free. The maps, pool and stream buffer are shared without a
 * lock, so calls must not overlap, and Dispose must run while the device is open.
 */
using Duskwend.Engine.Audio;
using Duskwend.Engine.Diagnostics;
using Raylib_cs;

namespace Duskwend.Desktop.Audio;

/// <summary>
/// Plays the engine's voices on raylib's audio device. A clip becomes a sound once (its samples copied to the
/// device); overlapping voices of the same clip play on aliases of that sound. Looping voices stream the
/// clip round and round instead, fed a buffer at a time by <see cref="Pump"/> every frame.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>The most voices of one clip heard at once (footsteps and swings overlap a little, not a lot).</summary>
    public const int VoicesPerClip = 8;

    /// <summary>Frames per stream buffer: about a fifth of a second at 22 kHz, far more than a frame.</summary>
    public const int StreamFrames = 4096;

    /// <summary>
    /// Keyed by reference, so two clip objects with equal samples load two sounds; entries stay
    /// until Dispose.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipSounds> clips = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A one-shot that has played out stays here, still holding its copy, until Stop, a replay of
    /// its id or a steal removes it.
    /// </summary>
    private readonly Dictionary<int, Playing> voices = [];
    private readonly List<Playing> spare = [];
    /// <summary>
    /// Room for two channels, 8192 shorts; Feed slices StreamFrames times the clip's channels from
    /// it, so a clip with more would throw.
    /// </summary>
    private readonly short[] streamBuffer = new short[StreamFrames * 2];
    private readonly Log log;

    public RaylibAudioBackend(Log log) => this.log = log;

    public void Play(in AudioVoice voice)
    {
        // An id that starts again first gives back its stream or copy; overwriting its record
        // below would leave the old stream loaded.
        Stop(voice.Id);
        var playing = spare.Count > 0 ? spare[^1] : new Playing();
        if (spare.Count > 0)
        {
            spare.RemoveAt(spare.Count - 1);
        }

        playing.Id = voice.Id;
        playing.Clip = voice.Clip;
        playing.Paused = false;
        if (voice.Loop)
        {
            StartStream(playing, voice);
        }
        else
        {
            var sounds = SoundsOf(voice.Clip);
            // Ids must be zero or more, because the book marks a free copy with a negative voice.
            var slot = sounds.Book.Acquire(voice.Id, out var grown, out var stolen);
            if (stolen >= 0 && voices.TryGetValue(stolen, out var cut))
            {
                // The oldest voice of this clip gives its copy up; the engine still thinks it plays, which is harmless.
                voices.Remove(stolen);
                cut.Slot = -1;
                spare.Add(cut);
            }

            if (grown)
            {
                // Slot numbers index Copies: the book appends a slot exactly when grown is set, so
                // this append lands on the same index.
                sounds.Copies.Add(slot == 0 ? sounds.Source : Raylib.LoadSoundAlias(sounds.Source));
            }

            playing.Slot = slot;
            playing.Sound = sounds.Copies[slot];
            playing.Stream = default;
            playing.Streaming = false;
            // Mix branches on Streaming, so that is set first; mixing before the start keeps a
            // reused copy from sounding at its last voice's volume.
            Mix(playing, voice);
            Raylib.PlaySound(playing.Sound);
        }

        voices[voice.Id] = playing;
    }

    public void Update(in AudioVoice voice)
    {
        // A stolen or stopped id is no longer here, so its updates are dropped.
        if (voices.TryGetValue(voice.Id, out var playing))
        {
            Mix(playing, voice);
        }
    }

    public void Pause(int voiceId)
    {
        if (voices.TryGetValue(voiceId, out var playing))
        {
            playing.Paused = true;
            if (playing.Streaming)
            {
                Raylib.PauseAudioStream(playing.Stream);
            }
            else
            {
                Raylib.PauseSound(playing.Sound);
            }
        }
    }

    public void Resume(int voiceId)
    {
        if (voices.TryGetValue(voiceId, out var playing))
        {
            playing.Paused = false;
            if (playing.Streaming)
            {
                Raylib.ResumeAudioStream(playing.Stream);
            }
            else
            {
                Raylib.ResumeSound(playing.Sound);
            }
        }
    }

    public void Stop(int voiceId)
    {
        // A second Stop ends here, so a record can't enter the pool twice and be handed to two
        // voices.
        if (!voices.Remove(voiceId, out var playing))
        {
            return;
        }

        if (playing.Streaming)
        {
            Raylib.StopAudioStream(playing.Stream);
            Raylib.UnloadAudioStream(playing.Stream);
            playing.Stream = default;
            playing.Streaming = false;
        }
        else if (playing.Clip is not null && clips.TryGetValue(playing.Clip, out var sounds) && sounds.Book.VoiceOn(playing.Slot) == voiceId)
        {
            // Reached only while the book still gives this copy to the voice, so another voice's
            // sound is not cut.
            Raylib.StopSound(playing.Sound);
            sounds.Book.Release(playing.Slot, voiceId);
        }

        playing.Clip = null;
        spare.Add(playing);
    }

    /// <summary>Keeps the looping streams fed; call once per frame.</summary>
    public void Pump()
    {
        foreach (var playing in voices.Values)
        {
            if (playing.Streaming && !playing.Paused)
            {
                Feed(playing);
            }
        }
    }

    private void StartStream(Playing playing, in AudioVoice voice)
    {
        var clip = voice.Clip;
        // raylib sizes a stream's buffers when it loads the stream, so this comes first and
        // matches the frame count Feed passes.
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        playing.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, (uint)clip.Channels);
        playing.Streaming = true;
        playing.Cursor = default;
        playing.Slot = -1;
        Feed(playing);
        Mix(playing, voice);
        Raylib.PlayAudioStream(playing.Stream);
    }

    private void Feed(Playing playing)
    {
        var clip = playing.Clip!;
        var chunk = streamBuffer.AsSpan(0, StreamFrames * clip.Channels);
        while (Raylib.IsAudioStreamProcessed(playing.Stream))
        {
            // Fill advances the cursor inside the record, so the next chunk carries on from there.
            // For a mono clip of 5000 frames, the first chunk ends at frame 4096; the second takes
            // the last 904, then 3192 from the start.
            playing.Cursor.Fill(chunk, clip.Samples.Span, clip.Channels);
            fixed (short* p = chunk)
            {
                Raylib.UpdateAudioStream(playing.Stream, p, StreamFrames);
            }
        }
    }

    /// <summary>
    /// Brings the engine's values into the device's ranges: volume 1.5 becomes 1, pan -1 (left)
    /// becomes 1, pitch 8 becomes 4.
    /// </summary>
    private static void Mix(Playing playing, in AudioVoice voice)
    {
        var volume = AudioMix.ToDeviceVolume(voice.Volume);
        var pan = AudioMix.ToDevicePan(voice.Pan);
        var pitch = AudioMix.ToDevicePitch(voice.Pitch);
        if (playing.Streaming)
        {
            Raylib.SetAudioStreamVolume(playing.Stream, volume);
            Raylib.SetAudioStreamPan(playing.Stream, pan);
            Raylib.SetAudioStreamPitch(playing.Stream, pitch);
        }
        else
        {
            Raylib.SetSoundVolume(playing.Sound, volume);
            Raylib.SetSoundPan(playing.Sound, pan);
            Raylib.SetSoundPitch(playing.Sound, pitch);
        }
    }

    private ClipSounds SoundsOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var sounds))
        {
            return sounds;
        }

        Sound sound;
        var samples = clip.Samples.Span;
        fixed (short* p = samples)
        {
            // The device copies (and converts) the samples; the clip keeps its own. (The field named SampleCount
            // holds raylib's frame count: samples per channel.)
            var wave = new Wave { SampleCount = (uint)clip.Frames, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = (uint)clip.Channels, Data = p };
            sound = Raylib.LoadSoundFromWave(wave);
        }

        // The failed sound is cached below like a good one, so the warning comes once per clip.
        if (sound.FrameCount == 0)
        {
            log.Warning($"Audio: the clip '{clip.Name}' could not be given to the device; it plays silent.");
        }

        sounds = new ClipSounds(sound);
        clips.Add(clip, sounds);
        return sounds;
    }

    public void Dispose()
    {
        foreach (var playing in voices.Values)
        {
            if (playing.Streaming)
            {
                Raylib.UnloadAudioStream(playing.Stream);
            }
        }

        voices.Clear();
        foreach (var sounds in clips.Values)
        {
            // Aliases share the source's samples and go before it. The loop ends at 1 because
            // Copies[0] is the source, which must be unloaded only once.
            for (var i = sounds.Copies.Count - 1; i >= 1; i--)
            {
                Raylib.UnloadSoundAlias(sounds.Copies[i]);
            }

            Raylib.UnloadSound(sounds.Source);
        }

        clips.Clear();
    }

    private sealed class ClipSounds(Sound source)
    {
        public readonly Sound Source = source;
        public readonly List<Sound> Copies = [];
        public readonly VoiceBook Book = new(VoicesPerClip);
    }

    /// <summary>
    /// Sound is the live handle when Streaming is false, Stream when it is true; a stream holds no
    /// copy, so its Slot is -1.
    /// </summary>
    private sealed class Playing
    {
        public int Id;
        public AudioClip? Clip;
        public int Slot = -1;
        public Sound Sound;
        public AudioStream Stream;
        public bool Streaming;
        public bool Paused;
        public LoopCursor Cursor;
    }
}
