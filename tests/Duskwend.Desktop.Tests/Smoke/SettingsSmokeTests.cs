/*
 * Photographs the settings page opened over the training yard and checks the title, tabs, panel
 * and volume rows by colour, brightness and edge counts in fixed rectangles.
 */
using Duskwend.Desktop.Tests.Support;

namespace Duskwend.Desktop.Tests.Smoke;

/// <summary>The settings page in a real window, looked at through the program's screenshot.</summary>
[Collection(ProgramRunner.WindowCollection)]
public sealed class SettingsSmokeTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "duskwend-smoke-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_settings_page_shows_its_title_tabs_and_volume_rows_over_the_yard()
    {
        // Null stands where other tests pass their output helper; this class takes none.
        var image = ProgramRunner.Shoot(folder, "settings-page", null,
            "--scene", "TrainingYard", "--frames", "60", "--show", "settings");
        var title = PictureChecks.MeanColour(image, 586, 88, 694, 112);
        Assert.True(title.R > title.B + 10, $"the page's title is not gold: {title}");
        // The empty lower half of the audio tab: the dark panel, the yard faintly through it.
        Assert.InRange(PictureChecks.MeanLuma(image, 300, 340, 1000, 560), 10, 70);
        // Edge counts only show that something with sharp contrast like text is drawn here, not
        // which words it spells.
        var tabs = PictureChecks.EdgesPerRow(image, 350, 142, 920, 166, 40);
        Assert.True(tabs > 6, $"no text-like contrast on the tabs ({tabs:F1} edges per row)");
        var rows = PictureChecks.EdgesPerRow(image, 270, 220, 420, 295, 40);
        Assert.True(rows > 6, $"no text-like contrast on the volume rows ({rows:F1} edges per row)");
        var fill = PictureChecks.MeanColour(image, 590, 226, 800, 240);
        // The mean covers the whole 210-pixel strip, so a partly filled slider would dilute the
        // warm tint and miss the margin of 40.
        Assert.True(fill.R > fill.B + 40, $"the music slider is not filled to full: {fill}");
    }
}
