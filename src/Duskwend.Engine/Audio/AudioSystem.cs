using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Systems;

namespace Duskwend.Engine.Audio;

/// <summary>
/// Keeps every sounding voice, and once per frame (late step, after the late calls, so listeners and
/// sources have moved) tells the back-end what started, what stopped and each voice's volume and pan
/// after distance attenuation. The mix is computed here, not in the back-end, so tests can check it.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    /// <summary>
    /// Voices made at start: a fight's footsteps, blows and shots sound together, and each voice beyond the most
    /// ever heard at once would otherwise be made (allocated) in the middle of it.
    /// </summary>
    private const int SpareVoices = 256;

    private readonly List<Voice> voices = new(SpareVoices);
    private readonly Stack<Voice> free = new(SpareVoices);
    private readonly List<AudioListener> listeners = [];
    private IAudioBackend backend = new NullAudioBackend();
    private int nextId = 1;
    private bool warnedNoListener;

    /// <summary>Makes the system with its spare voices.</summary>
    public AudioSystem()
    {
        for (var i = 0; i < SpareVoices; i++)
        {
            free.Push(new Voice());
        }
    }

    /// <summary>Runs after cameras (order 0) so a listener on a camera is where the camera ended up.</summary>
    public override int Order => 100;

    /// <summary>The output; a headless world plays into nothing until one is set.</summary>
    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            // Voices already told to the old output are told again to the new one.
            foreach (var v in voices)
            {
                if (v.Started)
                {
                    backend.Stop(v.Id);
                    v.Started = false;
                }
            }

            backend = value ?? new NullAudioBackend();
        }
    }

    /// <summary>Scales every voice: 0 to 1.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>The listener in use: the most recently enabled one, or null.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    /// <summary>How many voices sound (or wait paused).</summary>
    public int VoiceCount => voices.Count;

    /// <summary>The gain of a spatial sound at a distance, before the source's volume.</summary>
    public static float Rolloff(AudioRolloff mode, float distance, float minDistance, float maxDistance)
    {
        var min = MathF.Max(0.01f, minDistance);
        var max = MathF.Max(min + 0.01f, maxDistance);
        if (distance <= min)
        {
            return 1f;
        }

        if (distance >= max)
        {
            return 0f;
        }

        return mode == AudioRolloff.Linear ? 1f - (distance - min) / (max - min) : min / distance;
    }

    /// <summary>
    /// Gain and pan (-1 left … 1 right) of a source heard from a listener: the spatial blend mixes between
    /// flat (gain 1, centred) and fully placed.
    /// </summary>
    public static (float Gain, float Pan) Spatialize(Vector3 source, Vector3 listener, Vector3 listenerRight, float spatialBlend, AudioRolloff rolloff, float minDistance, float maxDistance)
    {
        var blend = Mathx.Clamp01(spatialBlend);
        if (blend <= 0f)
        {
            return (1f, 0f);
        }

        var offset = source - listener;
        var distance = offset.Length();
        var gain = Mathx.Lerp(1f, Rolloff(rolloff, distance, minDistance, maxDistance), blend);
        var pan = distance > 1e-4f ? Math.Clamp(Vector3.Dot(offset / distance, Vector3.Normalize(listenerRight)), -1f, 1f) * blend : 0f;
        return (gain, pan);
    }

    internal void AddListener(AudioListener listener)
    {
        listeners.Remove(listener);
        listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    internal void StartMain(AudioSource source, AudioClip clip)
    {
        if (source.MainVoice is { } old)
        {
            StopVoice(old);
        }

        var v = Rent(source, clip, oneShot: false, 1f);
        source.MainVoice = v;
    }

    internal void StartOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        Rent(source, clip, oneShot: true, Math.Max(0f, volumeScale));
        source.OneShotCount++;
    }

    internal void StopVoice(Voice v)
    {
        if (v.Ending)
        {
            return;
        }

        v.Ending = true;
        Detach(v);
    }

    internal void StopAll(AudioSource source)
    {
        foreach (var v in voices)
        {
            if (v.Source == source)
            {
                StopVoice(v);
            }
        }
    }

    /// <inheritdoc />
    protected internal override void LateStep(float deltaTime)
    {
        if (backend is RecordingAudioBackend recording)
        {
            recording.Frame = World.Time.FrameCount;
        }

        var dt = World.Time.UnscaledDeltaTime;
        var listener = Listener;
        var listenerOk = listener is not null && listener.IsActiveAndEnabled;
        var listenerPosition = listenerOk ? listener!.Transform.Position : Vector3.Zero;
        var listenerRight = listenerOk ? listener!.Transform.Right : Vector3.UnitX;
        for (var i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (!v.Ending && v.Started && !v.Paused)
            {
                v.Position += dt * v.Pitch;
                var length = v.Clip.Length;
                if (v.Position >= length)
                {
                    if (v.Loop && length > 0f)
                    {
                        v.Position %= length;
                    }
                    else
                    {
                        v.Ending = true;
                        Detach(v);
                    }
                }
            }

            if (v.Ending)
            {
                if (v.Started)
                {
                    backend.Stop(v.Id);
                }

                Release(i--);
                continue;
            }

            var voice = Mix(v, listenerOk, listenerPosition, listenerRight);
            if (!v.Started)
            {
                v.Started = true;
                v.WasPaused = false;
                Remember(v, voice);
                backend.Play(voice);
                if (v.Paused)
                {
                    backend.Pause(v.Id);
                    v.WasPaused = true;
                }

                continue;
            }

            if (v.Paused != v.WasPaused)
            {
                v.WasPaused = v.Paused;
                if (v.Paused)
                {
                    backend.Pause(v.Id);
                }
                else
                {
                    backend.Resume(v.Id);
                }
            }

            if (MathF.Abs(voice.Volume - v.SentVolume) > 1e-3f || MathF.Abs(voice.Pan - v.SentPan) > 1e-3f || MathF.Abs(voice.Pitch - v.SentPitch) > 1e-3f)
            {
                Remember(v, voice);
                backend.Update(voice);
            }
        }
    }

    private AudioVoice Mix(Voice v, bool listenerOk, Vector3 listenerPosition, Vector3 listenerRight)
    {
        var s = v.Source;
        var position = s.Transform.Position;
        var spatial = s.spatialBlend > 0f;
        var gain = 1f;
        var pan = 0f;
        if (spatial)
        {
            if (listenerOk)
            {
                (gain, pan) = Spatialize(position, listenerPosition, listenerRight, s.spatialBlend, s.rolloff, s.minDistance, s.maxDistance);
            }
            else if (!warnedNoListener)
            {
                warnedNoListener = true;
                World.Log.Warning($"A spatial sound plays on {s.Object.Path} but no AudioListener is enabled; it plays flat.");
            }
        }

        v.Pitch = MathF.Max(0.01f, s.pitch);
        var volume = s.mute ? 0f : Mathx.Clamp01(s.volume) * v.VolumeScale * gain * Mathx.Clamp01(MasterVolume);
        return new AudioVoice(v.Id, v.Clip, s, v.Loop, volume, pan, v.Pitch, position, spatial);
    }

    private static void Remember(Voice v, in AudioVoice voice)
    {
        v.SentVolume = voice.Volume;
        v.SentPan = voice.Pan;
        v.SentPitch = voice.Pitch;
    }

    private Voice Rent(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        var v = free.Count > 0 ? free.Pop() : new Voice();
        v.Id = nextId++;
        v.Source = source;
        v.Clip = clip;
        v.OneShot = oneShot;
        v.Loop = !oneShot && source.loop;
        v.VolumeScale = volumeScale;
        v.Position = 0;
        v.Paused = v.WasPaused = v.Started = v.Ending = false;
        v.Pitch = MathF.Max(0.01f, source.pitch);
        voices.Add(v);
        return v;
    }

    /// <summary>Takes a voice off its source, so the source's playing state is right at once.</summary>
    private static void Detach(Voice v)
    {
        if (v.Detached)
        {
            return;
        }

        v.Detached = true;
        if (v.OneShot)
        {
            v.Source.OneShotCount--;
        }
        else if (v.Source.MainVoice == v)
        {
            v.Source.MainVoice = null;
        }
    }

    private void Release(int index)
    {
        var v = voices[index];
        voices.RemoveAt(index);
        v.Source = null!;
        v.Clip = null!;
        v.Detached = false;
        free.Push(v);
    }

    /// <summary>One playing clip on one source.</summary>
    internal sealed class Voice
    {
        public int Id;
        public AudioSource Source = null!;
        public AudioClip Clip = null!;
        public bool OneShot;
        public bool Loop;
        public float VolumeScale;
        public double Position;
        public float Pitch;
        public bool Paused;
        public bool WasPaused;
        public bool Started;
        public bool Ending;
        public bool Detached;
        public float SentVolume;
        public float SentPan;
        public float SentPitch;
    }
}
