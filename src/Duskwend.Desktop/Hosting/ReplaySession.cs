using System.Runtime.InteropServices;
using Duskwend.Engine.Core;
using Duskwend.Engine.Loading;
using Duskwend.Engine.Replays;

namespace Duskwend.Desktop.Hosting;

/// <summary>
/// The window's side of <c>--record</c> and <c>--replay</c>: a recording writes every frame after its step; a
/// replay feeds each frame's recorded input and frame time instead of the devices and the clock, and says once,
/// on screen and in the log, where the replayed state first departs from the recorded one.
/// </summary>
internal sealed class ReplaySession : IDisposable
{
    private readonly World world;
    private ReplayRecorder? recorder;
    private readonly ReplayPlayer? player;
    private readonly List<PosixSignalRegistration> signals = [];
    private volatile bool stopAsked;
    private const float MaxCatchUp = 0.25f;
    private const int MaxStepsPerCall = 8;
    private bool told;
    private float owed;

    private ReplaySession(World world, ReplayRecorder? recorder, ReplayPlayer? player)
    {
        this.world = world;
        this.recorder = recorder;
        this.player = player;
        // A load must land on the same frame when it is played again, whatever the machine's speed: the frame
        // waits for the file instead of trying again next frame.
        world.GetSystem<SceneLoader>().WaitForReading = true;
    }

    /// <summary>True when the frames come from a recording rather than the devices and the clock.</summary>
    public bool Replaying => player is not null;

    /// <summary>True once a replay has played its last frame.</summary>
    public bool Finished => player?.Finished ?? false;

    /// <summary>True when the replay departed from its recording.</summary>
    public bool Departed => player?.Departure is not null;

    /// <summary>True once Ctrl+C or a termination asked a recording to end: the loop stops and the file is closed.</summary>
    public bool StopAsked => stopAsked;

    /// <summary>Starts recording a world whose start scene has just loaded.</summary>
    public static ReplaySession Record(World world, Stream file, ReplayHeader header)
    {
        var session = new ReplaySession(world, new ReplayRecorder(file, header, world), null);
        // Killed mid-frame the file would lack its end mark and be refused as cut short; a recording is often
        // ended from the terminal, so the loop is asked to end instead.
        foreach (var signal in (ReadOnlySpan<PosixSignal>)[PosixSignal.SIGINT, PosixSignal.SIGTERM])
        {
            session.signals.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                session.stopAsked = true;
            }));
        }

        return session;
    }

    /// <summary>Starts replaying into a world made from the recording's header, its start scene just loaded.</summary>
    public static ReplaySession Replay(World world, ReplayRecording recording) =>
        new(world, null, new ReplayPlayer(recording, world));

    /// <summary>
    /// Steps the world: a recording steps it once with the given time and records the frame; a replay plays
    /// recorded frames, one per call when <paramref name="paced"/> is false (unattended runs, so frame N is the
    /// same picture every time), else as many as the real time since the last call covers, so it plays at the
    /// speed it was recorded at whatever the window's frame rate.
    /// </summary>
    public void Step(float seconds, bool paced)
    {
        if (player is null)
        {
            world.Step(seconds);
            Record(seconds);
            return;
        }

        // A stall is not made up for all at once, as the world itself clamps a long frame.
        owed = paced ? Math.Min(owed + seconds, MaxCatchUp) : float.Epsilon;
        for (var steps = 0; owed > 0f && !player.Finished && steps < MaxStepsPerCall; steps++)
        {
            var frame = player.BeginFrame();
            world.Step(frame);
            player.EndFrame();
            owed -= paced ? frame : owed;
        }

        if (player.Departure is not null && !told)
        {
            told = true;
            world.Notices.Post($"The replay departs from its recording at frame {player.Departure.Value.Frame}.");
        }
    }

    /// <summary>The replay's closing line, or null for a recording.</summary>
    public string? Verdict() => player?.Verdict();

    /// <summary>Ends a recording's file with its end mark.</summary>
    public void Dispose()
    {
        foreach (var signal in signals)
        {
            signal.Dispose();
        }

        StopRecording(null);
    }

    // A full disk ends the recording, not the game being played.
    private void Record(float seconds)
    {
        try
        {
            recorder?.RecordFrame(seconds);
        }
        catch (IOException ex)
        {
            StopRecording(ex);
        }
    }

    private void StopRecording(IOException? failure)
    {
        if (recorder is null)
        {
            return;
        }

        var frames = recorder.Frames;
        try
        {
            recorder.Dispose();
        }
        catch (IOException ex)
        {
            failure ??= ex;
        }

        recorder = null;
        if (failure is not null)
        {
            world.Log.Error($"The recording stopped after {frames} frames and cannot be replayed: {failure.Message}");
            world.Notices.Post("The recording stopped: the file could not be written.");
        }
    }
}
