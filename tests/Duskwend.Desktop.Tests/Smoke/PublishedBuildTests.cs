/*
 * Publishes the game with the repository's script, then starts the resulting executable twice:
 * once to check its content without a window, once to draw a level whose screenshot is measured.
 * Publish must succeed first, because it returns the path both runs use. Each run writes to its
 * own data folder under one temporary folder, which Dispose removes.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Duskwend.Desktop.Tests.Support;

namespace Duskwend.Desktop.Tests.Smoke;

/// <summary>
/// The player's build as tools/publish.sh makes it (self-contained, compiled ahead of time): its content
/// is read through reflection like in development, and it opens its window and draws.
/// </summary>
[Collection(ProgramRunner.WindowCollection)]
public sealed class PublishedBuildTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random suffix gives every run its own
    /// folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "duskwend-published-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // On other platforms the test returns before anything creates the folder, and
        // Directory.Delete throws when its target is missing.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_published_linux_build_passes_its_content_checks_and_draws_the_sewers()
    {
        // Returning early counts as a pass, not a skip, so a green result on another system says
        // nothing about the published build.
        if (!OperatingSystem.IsLinux() || RuntimeInformation.OSArchitecture != Architecture.X64)
        {
            return; // the script builds linux-x64 here; other machines publish for themselves
        }

        var program = Publish();

        // Every scene and template of the published content, read and run without a window.
        var (code, output, error) = ProgramRunner.RunExecutable(program, false, TimeSpan.FromMinutes(2),
            "--check-content", "--data-dir", Path.Combine(folder, "data-check"));
        Assert.True(code == 0, $"exit code {code}\n{error}\n{output}");
        // Both counts must start with a non-zero digit: "12 scenes" matches but "0 scenes" does
        // not, so a build that lost its content cannot pass by finding no faults.
        Assert.Matches(@"Content: [1-9]\d* scenes and [1-9]\d* templates checked, 0 faults\.", output);

        // The first level in a window: a picture with the hero's controls over it.
        var shot = Path.Combine(folder, "sewers.png");
        (code, output, error) = ProgramRunner.RunExecutable(program, true, TimeSpan.FromMinutes(3),
            "--scene", "SewersScene", "--frames", "60", "--screenshot", shot, "--no-audio", "--data-dir", Path.Combine(folder, "data-run"), "--seed", "1");
        Assert.True(code == 0, $"exit code {code}\n{error}\n{output}");
        var image = PngImage.Read(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(PictureChecks.LumaDeviation(image) > 8, $"the picture is nearly flat (deviation {PictureChecks.LumaDeviation(image):F1})");
        // The box is 60 by 60, about 3600 pixels, so a third of it must be light grey.
        Assert.True(PictureChecks.LightGreyPixels(image, 150, 505, 210, 565, minimumLuma: 120) > 1200, "no joystick knob bottom-left");
    }

    private static string Publish()
    {
        var root = RepositoryRoot();
        var start = new ProcessStartInfo("bash", [Path.Combine(root, "tools", "publish.sh"), "linux-x64"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = root,
        };
        using var process = Process.Start(start)!;
        // Both reads start before the wait; a script that filled an unread pipe would block and
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("tools/publish.sh did not finish within 10 minutes");
        }

        process.WaitForExit();
        // The message is built even on success, so reading both Results here waits until the
        // script's streams have closed.
        Assert.True(process.ExitCode == 0, $"tools/publish.sh failed ({process.ExitCode})\n{error.Result}\n{output.Result}");
        var program = Path.Combine(root, "artifacts", "publish", "linux-x64", "Duskwend");
        Assert.True(File.Exists(program), $"no program at {program}");
        Assert.True(Directory.Exists(Path.Combine(root, "artifacts", "publish", "linux-x64", "content")), "the content folder is not beside the program");
        return program;
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder to the first parent holding the solution file;
        // Parent is null above the root, which ends the loop and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Duskwend.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException($"no Duskwend.slnx above {AppContext.BaseDirectory}");
    }
}
