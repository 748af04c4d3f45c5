/*
 * Compares world state hashes between runs of the scripted sewers fight. Hashes from a lone run
 * are the reference for two interleaved worlds, and the final hash of a recording is the reference
 * for its replay here and in the separate replayer program. Drive writes the input for the coming
 * frame, so it has to be called before each step. Recordings go to uniquely named temp files that
 * a finally block deletes.
 */
using System.Diagnostics;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Replays;

namespace Duskwend.Game.Tests.Replays;

/// <summary>
/// The same seed and the same input give the same world: alone, in a second world, side by side with
/// another (hidden shared state would show there), and replayed from a file in this process and another.
/// </summary>
public sealed class DeterminismTests
{
    /// <summary>
    /// Total frame counts, in ascending order: the loops keep their counter between checkpoints, so
    /// the second one adds 9000 frames, not 10000.
    /// </summary>
    private static readonly int[] Checkpoints = [1000, 10000];

    [Fact]
    public void The_sewers_fight_gives_the_same_state_hash_after_1000_and_10000_frames_alone_again_and_side_by_side()
    {
        var alone = new List<ulong>();
        var died = false;
        using (var host = SewersSkirmish.Start())
        {
            var hero = SewersSkirmish.Hero(host);
            var step = 0;
            foreach (var checkpoint in Checkpoints)
            {
                for (; step < checkpoint; step++)
                {
                    SewersSkirmish.Drive(host.World);
                    host.Step();
                    // Latches a death, because the script clicks revive and the hero may be alive
                    // again at the checkpoint.
                    died |= hero.IsDead();
                }

                alone.Add(WorldStateHash.Compute(host.World));
            }

            Assert.Equal(0, host.World.ErrorCount);
        }

        // The grunts really fought him: he fell at least once and got up again.
        Assert.True(died, "the hero was never beaten: the script no longer meets the fight");

        using var left = SewersSkirmish.Start();
        using var right = SewersSkirmish.Start();
        var done = 0;
        foreach (var checkpoint in Checkpoints)
        {
            for (; done < checkpoint; done++)
            {
                // The worlds take turns frame by frame, so a static value changed by one would
                // reach the other within the same frame.
                SewersSkirmish.Drive(left.World);
                left.Step();
                SewersSkirmish.Drive(right.World);
                right.Step();
            }

            // The reference hashes were added in checkpoint order, so the index of a checkpoint
            // also finds its hash.
            var at = Array.IndexOf(Checkpoints, checkpoint);
            Assert.Equal(alone[at], WorldStateHash.Compute(left.World));
            Assert.Equal(alone[at], WorldStateHash.Compute(right.World));
        }
    }

    [Fact]
    public void Another_seed_gives_another_state()
    {
        using var a = SewersSkirmish.Start(seed: 7);
        using var b = SewersSkirmish.Start(seed: 8);
        // Both worlds run the same script for the same number of frames, which leaves the seed as
        // the difference they start from.
        SewersSkirmish.Play(a, 600);
        SewersSkirmish.Play(b, 600);

        Assert.NotEqual(WorldStateHash.Compute(a.World), WorldStateHash.Compute(b.World));
    }

    [Fact]
    public void A_recorded_fight_replays_clean_here_and_in_another_process_to_the_same_hash()
    {
        var file = Path.Combine(Path.GetTempPath(), $"duskwend-determinism-{Guid.NewGuid():N}.replay");
        try
        {
            ulong recordedFinal;
            using (var host = SewersSkirmish.Start())
            {
                // Record closes its recorder before returning, so the file is complete when it is
                // loaded below.
                recordedFinal = SessionRecording.Record(host, SewersSkirmish.Scene, file, 10000, SewersSkirmish.Drive);
            }

            var recording = ReplayRecording.Load(file, GameBuild.Version);
            Assert.Equal(10000, recording.FrameCount);
            Assert.Equal(167, recording.HashCount); // one before the first frame and one for each of the 166 whole seconds
            var here = HeadlessReplay.Play(recording, GameHost.Content);
            Assert.Null(here.Departure);
            Assert.Equal(recordedFinal, here.FinalHash);
            Assert.Contains("is clean: 10000 frames", here.Verdict);

            var (code, output) = RunReplayer(file);
            // The combined output serves as the failure message, so a non-zero exit shows the
            // replayer's own words.
            Assert.True(code == 0, output);
            Assert.Contains("is clean: 10000 frames", output);
            // The replayer prints the hash as 16 lowercase hex digits with leading zeros, and x16
            // formats the expected value the same way.
            Assert.Contains($"final state hash {recordedFinal:x16} after 10000 frames", output);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_session_that_loads_another_level_midway_replays_clean()
    {
        var file = Path.Combine(Path.GetTempPath(), $"duskwend-menu-{Guid.NewGuid():N}.replay");
        try
        {
            // A first start goes from the main menu to the tutorial through a load of its own.
            using (var host = GameHost.Create(seed: 4))
            {
                host.LoadScene("MainMenu_Scene");
                SessionRecording.Record(host, "MainMenu_Scene", file, 900, SewersSkirmish.Drive);
                // Proves that the level change fell within the 900 recorded frames; without it a
                // clean replay would say nothing about loads.
                Assert.NotNull(host.World.Scenes.GetSceneByName("Tutorial"));
            }

            var replay = HeadlessReplay.Play(ReplayRecording.Load(file, GameBuild.Version), GameHost.Content);
            Assert.True(replay.Departure is null, replay.Verdict);
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static (int Code, string Output) RunReplayer(string file)
    {
        // Needs dotnet to be found by name and Duskwend.Replay.dll to lie beside the test
        // assembly.
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Duskwend.Replay.dll"), file])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could deadlock once the child filled the pipe nobody
        // was reading.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), "the replayer did not finish in two minutes");
        return (process.ExitCode, stdout + stderr.Result);
    }
}
