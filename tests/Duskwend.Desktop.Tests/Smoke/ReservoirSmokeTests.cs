/*
 * Photographs the village with the reservoir's choice window open and checks it by colour and
 * contrast in fixed rectangles. Colours tell the title, the two icons and the focused button
 * apart, while edge counts show that words are present without reading them.
 */
using Duskwend.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Duskwend.Desktop.Tests.Smoke;

/// <summary>The village's reservoir in a real window, its choice window open before the hero.</summary>
[Collection(ProgramRunner.WindowCollection)]
public sealed class ReservoirSmokeTests(ITestOutputHelper output) : IDisposable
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
    public void The_choice_window_shows_its_amber_title_its_words_and_two_buttons_with_mending_focused()
    {
        var image = ProgramRunner.Shoot(folder, "reservoir", output, "--scene", "Village", "--frames", "90", "--show", "reservoir", "--no-audio");

        var title = PictureChecks.MeanColour(image, 560, 122, 720, 146);
        var drop = PictureChecks.MeanColour(image, 402, 298, 418, 322);
        var skull = PictureChecks.MeanColour(image, 676, 298, 694, 322);
        // This strip and the next are 5 pixels wide, cover the same rows and lie 281 pixels apart,
        // one at the edge of each button, so the focus shows as a difference between them.
        var focus = PictureChecks.MeanColour(image, 370, 285, 375, 335);
        var unfocused = PictureChecks.MeanColour(image, 651, 285, 656, 335);
        // Written before the asserts, so the measured colours are in the test output whichever
        // check fails.
        output.WriteLine($"title {title}, drop {drop}, skull {skull}, focus frame {focus}, other button's edge {unfocused}");

        Assert.True(title.R > title.B + 6, $"no amber title at the window's top: {title}");
        var words = PictureChecks.EdgesPerRow(image, 390, 175, 890, 220, 40);
        Assert.True(words > 8, $"no words under the title ({words:F1} edges per row)");
        // Each entry holds the left and right limits of one label; the rows are shared because the
        // buttons stand side by side.
        foreach (var (x0, x1, name) in new[] { (470, 580, "Mend it"), (755, 850, "Break it") })
        {
            var label = PictureChecks.EdgesPerRow(image, x0, 296, x1, 322, 40);
            Assert.True(label > 3, $"no '{name}' on its button ({label:F1} edges per row)");
        }

        Assert.True(drop.B > drop.R + 10, $"the mending button's drop is not blue: {drop}");
        Assert.True(skull.R > skull.B + 20, $"the breaking button's skull is not red: {skull}");
        // Comparing the two edges, not one against a fixed value, also fails if both buttons were
        // lit alike.
        Assert.True(focus.R > unfocused.R + 30, $"the mending button is not the focused one: {focus} against {unfocused}");
    }
}
