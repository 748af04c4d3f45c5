/*
 * Photographs the open quest log and measures fixed rectangles of the picture: title colour, text
 * contrast, then the strike through one step. The rectangles are pixel positions, so moving the
 * log's layout means moving them too.
 */
using Duskwend.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Duskwend.Desktop.Tests.Smoke;

/// <summary>The quest log in a real window, open on the merchant's quest with its carts broken and one bandit down.</summary>
[Collection(ProgramRunner.WindowCollection)]
public sealed class QuestLogSmokeTests(ITestOutputHelper output) : IDisposable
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
    public void The_log_shows_the_quest_s_title_text_and_count_with_only_the_finished_step_struck_through()
    {
        var image = ProgramRunner.Shoot(folder, "quest-log", output, "--scene", "SewersScene", "--frames", "60", "--show", "quest-log", "--no-audio");

        var title = PictureChecks.MeanColour(image, 555, 212, 735, 234);
        // Neutral grey or white has nearly equal red and blue, so the margin of 6 asks for a warm
        // tint even when averaged with the page behind the letters.
        Assert.True(title.R > title.B + 6, $"no amber quest title over the page: {title}");
        var text = PictureChecks.EdgesPerRow(image, 555, 255, 950, 310, 40);
        Assert.True(text > 8, $"no description under the title ({text:F1} edges per row)");
        var entries = PictureChecks.EdgesPerRow(image, 330, 215, 520, 290, 40);
        Assert.True(entries > 4, $"no entries down the left ({entries:F1} edges per row)");

        // A strike is one long bright row across the words; letters alone never run that far.
        var open = LongestBrightRun(image, 555, 820, 360, 380);
        // Both steps are scanned over the same 265-pixel width. The limits, over 150 for a strike
        // and under 60 for plain words, leave a gap so neither result hangs on a few pixels.
        var struck = LongestBrightRun(image, 555, 820, 383, 403);
        output.WriteLine($"longest bright run: open step {open} px, finished step {struck} px");
        Assert.True(struck > 150, $"the finished step is not struck through (longest bright run {struck} px)");
        Assert.True(open < 60, $"the open step is struck through too (longest bright run {open} px)");
    }

    /// <summary>
    /// Returns the longest unbroken horizontal run of pixels with luma above 120; x1 and y1 are
    /// exclusive, and an empty rectangle gives 0.
    /// </summary>
    private static int LongestBrightRun(PngImage image, int x0, int x1, int y0, int y1)
    {
        var best = 0;
        for (var y = y0; y < y1; y++)
        {
            // Starting again on each row keeps bright pixels at the end of one row from joining
            // those at the start of the next.
            var run = 0;
            for (var x = x0; x < x1; x++)
            {
                var bright = PictureChecks.Luma(image.Pixel(x, y)) > 120;
                // One dark pixel ends a run: bright, bright, dark, bright counts 1, 2, 0, 1 and
                // leaves best at 2.
                run = bright ? run + 1 : 0;
                best = Math.Max(best, run);
            }
        }

        return best;
    }
}
