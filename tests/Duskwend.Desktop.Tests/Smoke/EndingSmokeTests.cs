/*
 * Shoots the ending once and reads the frame in horizontal bands: black above and below, text in
 * three bands between, and a violet tint in the last. The bands are fixed rows of a 1280x720
 * picture, so moving or resizing the sentences means changing them here too.
 */
using Duskwend.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Duskwend.Desktop.Tests.Smoke;

/// <summary>The game's end in a real window: the three closing sentences on the black screen.</summary>
[Collection(ProgramRunner.WindowCollection)]
public sealed class EndingSmokeTests(ITestOutputHelper output) : IDisposable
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
    public void The_closing_sentences_stand_one_under_another_on_black_the_last_in_violet()
    {
        var image = ProgramRunner.Shoot(folder, "ending", output, "--scene", "Keep", "--frames", "240", "--show", "ending");

        Assert.True(PictureChecks.MeanLuma(image, 0, 0, 1280, 150) < 8, "the screen above the sentences is not black");
        Assert.True(PictureChecks.MeanLuma(image, 0, 560, 1280, 720) < 8, "the screen below the sentences is not black");
        // Each band is checked on its own, so a missing sentence is reported by its rows.
        foreach (var (top, bottom) in new[] { (210, 280), (325, 395), (440, 505) })
        {
            var edges = PictureChecks.EdgesPerRow(image, 150, top, 1130, bottom, 40);
            Assert.True(edges > 8, $"no sentence between rows {top} and {bottom} ({edges:F1} edges per row)");
        }

        // The margin is small because black background dilutes the mean: letters covering 5% of
        // the area with blue 100 above green shift it by only 5.
        var last = PictureChecks.MeanColour(image, 200, 440, 1080, 505);
        Assert.True(last.B > last.G + 3, $"the last sentence is not violet: {last}");
    }
}
