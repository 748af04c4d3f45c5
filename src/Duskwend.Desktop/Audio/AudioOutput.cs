using Duskwend.Engine.Audio;
using Duskwend.Engine.Core;
using Duskwend.Engine.Diagnostics;
using Raylib_cs;

namespace Duskwend.Desktop.Audio;

/// <summary>
/// The sound device and the back-end that plays the world's voices on it. Without a device (or with
/// --no-audio) the world keeps the engine's silent back-end and the game runs as before.
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    private readonly RaylibAudioBackend? backend;

    private AudioOutput(Log log, bool ready)
    {
        IsReady = ready;
        backend = ready ? new RaylibAudioBackend(log) : null;
    }

    /// <summary>True when a device is open.</summary>
    public bool IsReady { get; }

    public static AudioOutput Open(bool disabled, Log log)
    {
        if (disabled)
        {
            log.Info("Audio: off (--no-audio); the game runs silent.");
            return new AudioOutput(log, false);
        }

        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("Audio: no output device; the game runs silent.");
            return new AudioOutput(log, false);
        }

        log.Info("Audio: output device open.");
        return new AudioOutput(log, true);
    }

    /// <summary>
    /// Plays the world's sound from now on. A scene without a listener gets one on its main camera, so
    /// spatial sounds are placed from where the player looks.
    /// </summary>
    public void Attach(World world)
    {
        world.GetSystem<AudioSystem>().Backend = backend is null ? new NullAudioBackend() : backend;
        EnsureListener(world);
    }

    /// <summary>Adds a listener to the main camera when no listener exists; true when one was added.</summary>
    public static bool EnsureListener(World world)
    {
        if (world.FindObjectOfType<AudioListener>() is not null || world.MainCamera is not { } camera)
        {
            return false;
        }

        camera.Object.AddComponent<AudioListener>();
        world.Log.Info($"Audio: the scene has no AudioListener; one was put on the main camera '{camera.Object.Path}'.");
        return true;
    }

    /// <summary>Keeps streamed voices fed; call once per frame.</summary>
    public void Pump() => backend?.Pump();

    public void Dispose()
    {
        backend?.Dispose();
        if (IsReady)
        {
            Raylib.CloseAudioDevice();
        }
    }
}
