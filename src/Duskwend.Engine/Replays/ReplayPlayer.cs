using System.Globalization;
using Duskwend.Engine.Core;
using Duskwend.Engine.Settings;
using Duskwend.Engine.UI;

namespace Duskwend.Engine.Replays;

/// <summary>Where a replayed state first differed from the recorded one.</summary>
/// <param name="Frame">The frame after which the hashes differed.</param>
/// <param name="GameTime">The recorded game time at that frame.</param>
/// <param name="Recorded">The recorded state hash.</param>
/// <param name="Replayed">The replayed state hash.</param>
/// <param name="LastAgreedFrame">The last frame whose hashes agreed (-1 when none did).</param>
public readonly record struct ReplayDeparture(long Frame, double GameTime, ulong Recorded, ulong Replayed, long LastAgreedFrame);

/// <summary>
/// Plays a recording into a world whose start scene is loaded: before each step it writes the recorded input
/// (in place of the devices) and hands out the recorded frame time (in place of the clock); after each step it
/// compares the state hashes the file holds. The world must have been made with the recording's seed and data
/// files, and no device may write its input meanwhile.
/// </summary>
public sealed class ReplayPlayer
{
    private readonly ReplayRecording recording;
    private readonly World world;
    private readonly ReplayCursor cursor;
    private readonly int[] worldIds;
    private long lastAgreed = -1;
    private bool pendingEnd;

    /// <summary>Starts the replay; the hash taken before the first frame is checked at once.</summary>
    public ReplayPlayer(ReplayRecording recording, World world)
    {
        this.recording = recording;
        this.world = world;
        cursor = new ReplayCursor(new ReplayReader(recording.Bytes, recording.File) { Position = recording.BodyStart }, null);
        worldIds = new int[recording.Names.Count];
        for (var i = 0; i < worldIds.Length; i++)
        {
            worldIds[i] = world.Input.Id(recording.Names[i]);
        }

        ReadPastHashes();
    }

    /// <summary>Frames played so far.</summary>
    public long Frame { get; private set; }

    /// <summary>True once every recorded frame has been played.</summary>
    public bool Finished => pendingEnd;

    /// <summary>Where the replay first departed from the recording, or null while it agrees.</summary>
    public ReplayDeparture? Departure { get; private set; }

    /// <summary>How many recorded state hashes the replay has matched.</summary>
    public int Agreed { get; private set; }

    /// <summary>
    /// Writes the next frame's recorded input into the world and returns the frame time to step it with.
    /// Call only while not <see cref="Finished"/>.
    /// </summary>
    public float BeginFrame()
    {
        if (Finished)
        {
            throw new InvalidOperationException("The replay has no frames left.");
        }

        // Hash records were read past after the frame before; what follows is a frame.
        cursor.Next();
        if (cursor.Answered)
        {
            // The wait was answered from the devices just before this frame.
            var control = cursor.Answer;
            cursor.ClearAnswer();
            var capture = world.GetSystem<PlayerSettings>().Capture;
            if (control is not null)
            {
                capture.Complete(control);
            }
            else
            {
                capture.Cancel();
            }
        }

        var input = world.Input;
        for (var i = 0; i < worldIds.Length && i < cursor.NameCount; i++)
        {
            var bits = cursor.Buttons(i);
            input.SetFrameState(worldIds[i], (bits & ReplayFormat.Held) != 0, (bits & ReplayFormat.Pressed) != 0, (bits & ReplayFormat.Released) != 0);
            input.SetAxis(worldIds[i], cursor.Axis(i));
        }

        input.ClearPointers();
        var pointers = cursor.Pointers;
        for (var i = 0; i < pointers.Count; i++)
        {
            input.SetFramePointer(pointers[i]);
        }

        input.LastDevice = cursor.Device;
        var ui = world.GetSystem<UISystem>();
        ui.ScreenSize = new System.Numerics.Vector2(cursor.Screen.X, cursor.Screen.Y);
        ui.InterfaceScale = cursor.Screen.Z;
        if (cursor.PauseRequested)
        {
            world.RequestPause();
        }

        return cursor.Delta;
    }

    /// <summary>Checks the world after the frame's step against the hashes recorded after it.</summary>
    public void EndFrame()
    {
        Frame++;
        ReadPastHashes();
    }

    /// <summary>One line on how the replay went so far: clean (when finished), departed, or still agreeing.</summary>
    public string Verdict()
    {
        if (Departure is { } d)
        {
            var agreed = d.LastAgreedFrame < 0 ? "they never agreed" : $"they last agreed at frame {d.LastAgreedFrame}";
            return string.Create(CultureInfo.InvariantCulture,
                $"Replay of {recording.File} departs from the recording at frame {d.Frame} (game time {d.GameTime:0.00} s): recorded state hash {d.Recorded:x16}, replayed {d.Replayed:x16}; {agreed}.");
        }

        var seconds = world.Time.Time;
        return Finished
            ? string.Create(CultureInfo.InvariantCulture,
                $"Replay of {recording.File} is clean: {Frame} frames, {seconds:0.00} s of game time, {Agreed} state hashes agreed; final state hash {recording.FinalHash:x16}.")
            : string.Create(CultureInfo.InvariantCulture,
                $"Replay of {recording.File} agrees so far: {Frame} of {recording.FrameCount} frames, {Agreed} state hashes agreed.");
    }

    private void ReadPastHashes()
    {
        if (pendingEnd)
        {
            return;
        }

        while (!cursor.NextIsFrame())
        {
            if (cursor.Next() == ReplayCursor.Record.End)
            {
                Check(cursor.Frames, world.Time.Time, cursor.EndHash);
                pendingEnd = true;
                return;
            }

            Check(cursor.HashFrame, cursor.HashTime, cursor.Hash);
        }
    }

    private void Check(long frame, double gameTime, ulong recorded)
    {
        if (Departure is not null)
        {
            return;
        }

        var replayed = WorldStateHash.Compute(world);
        if (replayed == recorded)
        {
            Agreed++;
            lastAgreed = frame;
            return;
        }

        Departure = new ReplayDeparture(frame, gameTime, recorded, replayed, lastAgreed);
        world.Log.Warning(Verdict());
    }
}
