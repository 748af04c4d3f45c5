using Duskwend.Desktop.Tests.Support;

namespace Duskwend.Desktop.Tests.Smoke;

/// <summary>The real program in a real window on a virtual screen, looked at through its own screenshot.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "duskwend-smoke-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_showcase_runs_120_frames_and_its_screenshot_shows_sky_scene_and_title()
    {
        Assert.True(ProgramRunner.Find("xvfb-run") is not null, $"xvfb-run is missing: install the packages {ProgramRunner.Packages}");
        var shot = Path.Combine(folder, "shots", "showcase.png");

        // Act: the real program, 120 frames, screenshot into a folder that does not exist yet.
        var (code, output, error) = ProgramRunner.Run(true, TimeSpan.FromMinutes(3),
            "--scene", "Showcase", "--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data"), "--seed", "1");

        Assert.True(code == 0, $"exit code {code}\n{error}\n{output}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        Assert.True(File.Exists(Path.Combine(folder, "data", "logs", "duskwend.log")), "no log file in the data folder");
        var image = PngImage.Read(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // Not blank, not one colour.
        Assert.True(PictureChecks.LumaDeviation(image) > 12, $"the picture is nearly flat (deviation {PictureChecks.LumaDeviation(image):F1})");

        // The sky: across the top right, a smooth gradient that brightens towards the horizon, not black.
        var top = PictureChecks.MeanLuma(image, 700, 2, 1270, 22);
        var lower = PictureChecks.MeanLuma(image, 700, 80, 1270, 100);
        Assert.True(top > 15, $"the top of the picture is black ({top:F1})");
        Assert.True(lower > top + 3, $"no sky gradient: top {top:F1}, lower {lower:F1}");
        Assert.True(PictureChecks.EdgesPerRow(image, 700, 2, 1270, 22, 24) < 2, "the top of the sky is not smooth");

        // The scene: the middle holds many colour regions (lit and shadowed stone, cloth, fire).
        var regions = PictureChecks.CoarseColourCount(image, 0, 180, 1280, 600, 400);
        Assert.True(regions >= 8, $"only {regions} colour regions in the middle of the picture");
        var lit = PictureChecks.MeanLuma(image, 0, 180, 1280, 600);
        Assert.InRange(lit, 25, 230);

        // The title label: text in the top-left corner has many sharp light-dark steps.
        var textEdges = PictureChecks.EdgesPerRow(image, 30, 25, 320, 80, 40);
        Assert.True(textEdges > 6, $"no text-like contrast where the title is drawn ({textEdges:F1} edges per row)");
    }
}
