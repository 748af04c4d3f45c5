/*
 * Records a seeded session to a file, plays that file back and compares the last pictures of both
 * runs pixel by pixel. The other tests hand the program replay files it must refuse and a
 * recording path it cannot write, and check the exit code and the single error line. All of them
 * work inside one temporary folder that the constructor creates.
 */
using Duskwend.Desktop.Tests.Support;

namespace Duskwend.Desktop.Tests.Smoke;

/// <summary>A session recorded in the window and played back in it, and replay files the program refuses.</summary>
[Collection(ProgramRunner.WindowCollection)]
public sealed class ReplaySmokeTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "duskwend-replay-smoke-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder must exist before any test body runs: the bad replay files are written straight
    /// into it, and one test passes the folder itself as a path. It also lets Dispose delete
    /// without checking.
    /// </summary>
    public ReplaySmokeTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_session_recorded_in_the_window_replays_clean_in_it_to_the_same_last_picture()
    {
        Assert.True(ProgramRunner.Find("xvfb-run") is not null, $"xvfb-run is missing: install the packages {ProgramRunner.Packages}");
        var file = Path.Combine(folder, "sewers.replay");
        var (code, output, error) = ProgramRunner.Run(true, TimeSpan.FromMinutes(3), "--scene", "SewersScene", "--frames", "150", "--no-audio",
            "--seed", "9", "--data-dir", Path.Combine(folder, "data"), "--record", file, "--screenshot", Path.Combine(folder, "recorded.png"));
        Assert.True(code == 0, $"exit code {code}\n{error}\n{output}");

        (code, output, error) = ProgramRunner.Run(true, TimeSpan.FromMinutes(3), "--replay", file, "--no-audio", "--screenshot", Path.Combine(folder, "replayed.png"));
        Assert.True(code == 0, $"exit code {code}\n{error}\n{output}");
        // The playback run is given no scene, seed or frame count; the 150 must match the frames
        // asked for while recording.
        Assert.Contains("is clean: 150 frames", output, StringComparison.Ordinal);

        var recorded = PngImage.Read(Path.Combine(folder, "recorded.png"));
        var replayed = PngImage.Read(Path.Combine(folder, "replayed.png"));
        // Sizes are compared first because the loops below use the recorded picture's bounds to
        // index both pictures.
        Assert.Equal((recorded.Width, recorded.Height), (replayed.Width, replayed.Height));
        // The limit is a thousandth of the pixels in integer division: a 1280 by 720 picture has
        // 921600, giving 921, so at most 920 may differ.
        var differing = 0;
        for (var y = 0; y < recorded.Height; y++)
        {
            for (var x = 0; x < recorded.Width; x++)
            {
                differing += recorded.Pixel(x, y) == replayed.Pixel(x, y) ? 0 : 1;
            }
        }

        // The same world state draws the same picture; a few pixels of leeway for the rasteriser's threads.
        Assert.True(differing < recorded.Width * recorded.Height / 1000, $"{differing} pixels differ");
    }

    [Theory]
    [InlineData("notes.replay", "a shopping list", "not a Duskwend replay")]
    [InlineData("cut.replay", "DWREPLAY\u0001", "cut short")]
    [InlineData("missing.replay", null, "cannot be read")]
    public void A_file_it_cannot_play_is_refused_before_any_window_with_one_line(string name, string? text, string message)
    {
        var file = Path.Combine(folder, name);
        // A null text leaves the file unwritten, which is how the missing-file case is set up.
        if (text is not null)
        {
            File.WriteAllText(file, text);
        }

        var (code, _, error) = ProgramRunner.Run(false, TimeSpan.FromMinutes(1), "--replay", file);

        Assert.Equal(3, code);
        // Dropping empty entries removes the piece after the final newline; Single then fails on
        // no line or several, and returns the one it found.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(file, line, StringComparison.Ordinal);
        Assert.Contains(message, line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recording_that_cannot_be_written_fails_before_any_window_with_one_line()
    {
        // The record path is an existing directory, so it cannot be opened as a file to write.
        var (code, _, error) = ProgramRunner.Run(false, TimeSpan.FromMinutes(1), "--record", folder, "--data-dir", Path.Combine(folder, "data"));

        Assert.Equal(1, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"duskwend: cannot record into '{folder}'", line, StringComparison.Ordinal);
    }
}
