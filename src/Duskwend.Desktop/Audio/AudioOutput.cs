using Duskwend.Engine.Diagnostics;
using Raylib_cs;

namespace Duskwend.Desktop.Audio;

/// <summary>
/// The sound device. The mixer that plays the game's sources arrives with the audio back-end; for now the
/// device is opened (so a missing one shows up early) and the game runs silent without it.
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    private AudioOutput(bool ready) => IsReady = ready;

    /// <summary>True when a device is open.</summary>
    public bool IsReady { get; }

    public static AudioOutput Open(bool disabled, Log log)
    {
        if (disabled)
        {
            log.Info("Audio: off (--no-audio); the game runs silent.");
            return new AudioOutput(false);
        }

        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("Audio: no output device; the game runs silent.");
            return new AudioOutput(false);
        }

        log.Info("Audio: output device open.");
        return new AudioOutput(true);
    }

    public void Dispose()
    {
        if (IsReady)
        {
            Raylib.CloseAudioDevice();
        }
    }
}
