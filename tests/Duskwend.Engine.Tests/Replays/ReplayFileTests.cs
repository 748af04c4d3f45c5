/*
 * Records a scripted run of a headless world to bytes, plays those bytes into a second world and
 * compares what both saw, frame by frame. Record drives the script, the world and the recorder;
 * Seen turns one frame's visible state into a string, so a run becomes a list that can be
 * compared. The remaining tests damage or vary the bytes and expect either a ReplayFileException
 * or a playback that reaches its end. Script stands for input from outside, which the replay must
 * supply, while SettingsPage stands for the game's own actions and has to be repeated by hand
 * during playback.
 */
using System.Numerics;
using System.Text;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Input;
using Duskwend.Engine.Replays;
using Duskwend.Engine.Settings;
using Duskwend.Engine.UI;

namespace Duskwend.Engine.Tests.Replays;

/// <summary>What a replay file carries back into a world, and the files it refuses.</summary>
public sealed class ReplayFileTests
{
    /// <summary>
    /// The version passed to both recording and reading; a file recorded under another version is
    /// refused.
    /// </summary>
    private const string Version = "2.1.0";

    // Taps inside one frame, holds, a stick, a pointer click, an action first named halfway, a pause request,
    // a window resize and two rebinds' answers: everything the world got from outside comes back frame for frame.
    private static void Script(HeadlessHost host, long frame)
    {
        var input = host.World.Input;
        input.SetAxis("MoveX", MathF.Sin(frame * 0.1f));
        input.SetHeld("Attack", frame % 7 == 0);
        if (frame % 11 == 0)
        {
            // Down and up before the same step: the held state ends as false, so the tap survives
            // only if the press and release are carried as well.
            input.SetHeld("Roll", true);
            input.SetHeld("Roll", false);
        }

        if (frame is 20 or 22)
        {
            // Pressed at x 120 on frame 20 and let go at x 122 on frame 22, with frame 21 left
            // untouched between them.
            input.SetPointer(0, new Vector2(100f + frame, 50f), down: frame == 20);
        }

        if (frame == 30)
        {
            input.SetHeld("Interact", true);
            input.LastDevice = InputDevice.Gamepad;
            host.World.GetSystem<UISystem>().ScreenSize = new Vector2(1600f, 900f);
        }

        if (frame == 40)
        {
            host.World.RequestPause();
        }

        // The program answers a rebind's wait from its devices: a key for the first, Esc for the second.
        var capture = host.World.GetSystem<PlayerSettings>().Capture;
        // The capture for Roll begins at frame 50 in SettingsPage and is answered here five frames
        // later; the one for Attack begins at 60 and is cancelled at 62. These numbers must stay
        // in step with SettingsPage, or the answer comes when nothing is listening.
        if (frame == 55)
        {
            capture.Complete("K");
        }

        if (frame == 62)
        {
            capture.Cancel();
        }
    }

    // What the settings page does inside the game, so it happens in the replayed world too.
    private static void SettingsPage(HeadlessHost host, long frame)
    {
        if (frame is 50 or 60)
        {
            host.World.GetSystem<PlayerSettings>().Capture.Begin(frame == 50 ? "Roll" : "Attack", BindingDevice.Keyboard);
        }
    }

    /// <summary>
    /// Anything a replay must reproduce has to be part of this string, since the comparison covers
    /// nothing else. Unscaled time is included, so a frame time that is played back wrongly shows
    /// up on that frame and on those after it.
    /// </summary>
    private static string Seen(HeadlessHost host)
    {
        var input = host.World.Input;
        var text = new StringBuilder();
        foreach (var name in (string[])["MoveX", "Attack", "Roll", "Interact"])
        {
            var id = input.Id(name);
            text.Append($"{name}:{input.IsHeld(id)}{input.WasPressed(id)}{input.WasReleased(id)}{input.Axis(id)} ");
        }

        foreach (var p in input.Pointers)
        {
            text.Append($"p{p.Id}:{p.Position}{p.Down}{p.Pressed}{p.Released} ");
        }

        var ui = host.World.GetSystem<UISystem>();
        var settings = host.World.GetSystem<PlayerSettings>();
        return text.Append($"{input.LastDevice} {ui.ScreenSize} {host.World.PauseRequested} {host.World.Time.UnscaledTime} {settings.Capture.Listening}{settings.Version}").ToString();
    }

    /// <summary>
    /// Returns the finished file and one Seen string per frame. A null script means the full
    /// Script; the seed of 3 goes into both the world and the header, and a replaying world must
    /// use the same one.
    /// </summary>
    private static (byte[] Bytes, List<string> Seen) Record(int frames, string version = Version, Dictionary<string, byte[]>? files = null, Action<HeadlessHost, long>? script = null)
    {
        script ??= Script;
        using var host = TestWorld.Create(seed: 3);
        var seen = new List<string>();
        var stream = new MemoryStream();
        var header = new ReplayHeader { GameVersion = version, Seed = 3, Scene = "Yard", DataFiles = files ?? [] };
        // The recorder's own block closes before the bytes are taken, because no other call
        // finishes the recording. MemoryStream.ToArray still works after the stream has been
        // closed.
        using (var recorder = new ReplayRecorder(stream, header, host.World))
        {
            for (var frame = 1; frame <= frames; frame++)
            {
                // The order matters: page and script act before the step, the recorder takes the
                // frame after it with the same seconds, and Seen reads last. The playback loop
                // keeps the same order.
                SettingsPage(host, frame);
                script(host, frame);
                // Uneven frame times, as a window's clock gives them.
                var seconds = frame % 5 == 0 ? 0.025f : 1f / 60f;
                host.World.Step(seconds);
                recorder.RecordFrame(seconds);
                seen.Add(Seen(host));
            }
        }

        return (stream.ToArray(), seen);
    }

    [Fact]
    public void A_replay_gives_the_world_each_frame_s_input_and_time_as_the_recorded_world_saw_them()
    {
        var (bytes, recorded) = Record(90);
        var recording = ReplayRecording.Read(bytes, "yard.replay", Version);
        Assert.Equal(90, recording.FrameCount);
        // The starting screen is the size before the script's resize at frame 30, not the final
        // 1600 by 900.
        Assert.Equal(new Vector3(1280f, 720f, 1f), recording.StartScreen);

        using var host = TestWorld.Create(seed: 3);
        var player = new ReplayPlayer(recording, host.World);
        var replayed = new List<string>();
        while (!player.Finished)
        {
            // The player's Frame counts finished frames here, so adding one gives the number
            // Record used, starting at 1. Without this call no capture would be listening when the
            // recorded answers at 55 and 62 arrive.
            SettingsPage(host, player.Frame + 1);
            // BeginFrame feeds in the frame's input and returns its recorded seconds, so it must
            // run before the step; EndFrame closes the frame after it.
            host.World.Step(player.BeginFrame());
            player.EndFrame();
            replayed.Add(Seen(host));
        }

        Assert.Equal(recorded, replayed);
        // No departure means that the replayed world never differed from the recording by the
        // player's own checks, which are separate from the Seen comparison above.
        Assert.Null(player.Departure);
        Assert.StartsWith("Replay of yard.replay is clean: 90 frames", player.Verdict(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_minute_of_walking_and_swinging_stays_a_few_kilobytes()
    {
        // Input changes rarely here, but the frame time switches twice in every five frames, about
        // 1,440 times in 3,600. Two bytes a frame make 7,200, which leaves room for those changes
        // below the upper limit.
        var (bytes, _) = Record(3600, script: static (host, frame) =>
        {
            host.World.Input.SetAxis("MoveY", frame < 1800 ? 1f : 0.5f);
            host.World.Input.SetHeld("Attack", frame % 60 < 4);
        });

        // Two bytes a quiet frame and a state hash a second, plus the frame times that change.
        Assert.InRange(bytes.Length, 1000, 16_000);
    }

    /// <summary>
    /// Pairs a fault name, which the switch in the test turns into bytes, with text the refusal
    /// must contain. A new row needs its own arm there, otherwise the test throws
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "not", "yard.replay: not a Duskwend replay (it does not start with the replay mark)." },
        { "version", "yard.replay: recorded by Duskwend 0.9.0 (replay format 1); this is Duskwend 2.1.0 (replay format 1), which cannot play it." },
        { "header", "yard.replay: cut short at byte 12 (header) while reading the game version: the recording has no end mark." },
        { "tail", "the recording has no end mark." },
        { "extra", "there is more after the end mark." },
        { "record", "(frame 1): unknown record 81." },
        { "escape", "data file '../../.profile' is not one a replay carries" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_foreign_broken_or_cut_file_is_refused_with_where_it_breaks(string fault, string message)
    {
        var (good, _) = Record(30);
        // Each arm breaks one thing in an otherwise good file. For "record", the letter Q (byte
        // 81) replaces the first byte of the body, so the error names frame 1 and record 81;
        // "header" keeps 12 bytes, so reading stops at byte 12.
        var bytes = fault switch
        {
            "not" => "a shopping list"u8.ToArray(),
            "version" => Record(30, "0.9.0").Bytes,
            "header" => good[..12],
            "tail" => good[..^3],
            "extra" => [.. good, 0],
            "record" => Corrupt(good, ReplayRecording.Read(good, "", Version).BodyStart, (byte)'Q'),
            "escape" => Record(3, files: new() { ["../../.profile"] = [1, 2, 3] }).Bytes,
            _ => throw new ArgumentException(fault),
        };

        var refusal = Assert.Throws<ReplayFileException>(() => ReplayRecording.Read(bytes, "yard.replay", Version));
        Assert.Contains(message, refusal.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Damaged_bytes_are_refused_or_play_but_never_throw_anything_else()
    {
        var (good, _) = Record(60);
        // A fixed seed makes a failing trial repeatable.
        var random = new Random(1234);
        for (var trial = 0; trial < 400; trial++)
        {
            // Every trial damages a fresh copy, so faults do not pile up. One to three bytes are
            // overwritten, and a new value may happen to equal the old one.
            var bytes = (byte[])good.Clone();
            for (var flips = random.Next(1, 4); flips > 0; flips--)
            {
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }

            ReplayRecording recording;
            try
            {
                recording = ReplayRecording.Read(bytes, "yard.replay", Version);
            }
            catch (ReplayFileException)
            {
                // A refusal is one of the two accepted results; any other exception type escapes
                // and fails the test.
                continue;
            }

            // What passes the checks plays to its end (departing, most likely) without a fault.
            using var host = TestWorld.Create(seed: recording.Header.Seed);
            // SettingsPage is not called, so the replay may depart even where the damage is
            // harmless. Only reaching the end matters here.
            var player = new ReplayPlayer(recording, host.World);
            while (!player.Finished)
            {
                host.World.Step(player.BeginFrame());
                player.EndFrame();
            }
        }
    }

    [Fact]
    public void Only_the_known_data_files_are_carried_and_they_come_back_into_a_fresh_folder()
    {
        var files = new Dictionary<string, byte[]> { ["preferences.json"] = "{}"u8.ToArray(), ["savegames/data.json"] = "{\"level\":2}"u8.ToArray() };
        var recording = ReplayRecording.Read(Record(3, files: files).Bytes, "yard.replay", Version);
        var folder = HeadlessReplay.CreateDataFolder(recording.Header);
        try
        {
            Assert.Equal("{\"level\":2}", File.ReadAllText(Path.Combine(folder, "savegames", "data.json")));
            // Only top-level entries are listed, so data.json is checked separately above. Sorting
            // removes the dependence on the file system's order.
            Assert.Equal(["preferences.json", "savegames"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order());
        }
        finally
        {
            // Runs even when an assertion fails, so no temporary folder is left behind.
            HeadlessReplay.DeleteDataFolder(folder);
        }
    }

    /// <summary>
    /// Works on a copy, leaving the caller's good recording as it was.
    /// </summary>
    private static byte[] Corrupt(byte[] bytes, int at, byte value)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }
}
