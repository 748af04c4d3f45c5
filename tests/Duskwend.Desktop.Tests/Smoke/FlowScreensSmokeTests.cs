/*
 * Shoots the loading screen, the end-of-level screen and the opening of several levels, and
 * measures fixed rectangles of each frame. Text is recognised by its edges per row, bars and
 * coloured lines by their mean colour, and darkness by mean luma. No text is actually read, so a
 * wrong word in the right place still passes.
 */
using Duskwend.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Duskwend.Desktop.Tests.Smoke;

/// <summary>The loading screen, the end-of-level screen and the stand-in levels, looked at in a real window.</summary>
[Collection(ProgramRunner.WindowCollection)]
public sealed class FlowScreensSmokeTests(ITestOutputHelper output) : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "duskwend-smoke-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The name becomes the picture's file name, and ProgramRunner overwrites a kept picture of the
    /// same name, so each call needs its own.
    /// </summary>
    private PngImage Shoot(string name, params string[] arguments) => ProgramRunner.Shoot(folder, name, output, arguments);

    [Fact]
    public void The_loading_screen_shows_the_destination_large_a_filling_bar_and_a_tip_over_black()
    {
        var image = Shoot("loading", "--scene", "SewersScene", "--frames", "120", "--show", "loading");

        Assert.True(PictureChecks.MeanLuma(image, 0, 0, 1280, 120) < 20, "the loading screen does not cover the level");
        var title = PictureChecks.EdgesPerRow(image, 350, 285, 930, 335, 40);
        Assert.True(title > 8, $"no large title across the middle ({title:F1} edges per row)");
        // This samples the left end of the bar and the next check its right part; together they
        // pass only for a bar that is partly filled.
        var fill = PictureChecks.MeanColour(image, 343, 400, 370, 412);
        Assert.True(fill.R > fill.B + 60, $"the bar has not begun to fill in amber: {fill}");
        // A filled bar would bring amber into this stretch and raise its luma; 40 leaves room for
        // a dark, empty track.
        var empty = PictureChecks.MeanLuma(image, 700, 400, 930, 412);
        Assert.True(empty < 40, $"the bar is full already ({empty:F1})");
        var tip = PictureChecks.EdgesPerRow(image, 240, 605, 1040, 628, 40);
        Assert.True(tip > 8, $"no tip under the bar ({tip:F1} edges per row)");
    }

    [Fact]
    public void The_end_of_level_screen_shows_the_level_s_name_its_counts_and_the_button_on()
    {
        var image = Shoot("end-of-level", "--scene", "SewersScene", "--frames", "90", "--show", "end-of-level");

        var name = PictureChecks.EdgesPerRow(image, 420, 285, 860, 330, 40);
        Assert.True(name > 8, $"no level name on the panel ({name:F1} edges per row)");
        var kills = PictureChecks.EdgesPerRow(image, 580, 372, 700, 396, 40);
        Assert.True(kills > 4, $"no kills line ({kills:F1} edges per row)");
        // The rectangle takes in the panel behind the letters, which weakens the red in the mean,
        // hence a margin of only 15.
        var deaths = PictureChecks.MeanColour(image, 578, 412, 700, 434);
        Assert.True(deaths.R > deaths.G + 15, $"the deaths line is not red: {deaths}");
        var button = PictureChecks.EdgesPerRow(image, 580, 505, 700, 530, 40);
        Assert.True(button > 4, $"no label on the button on ({button:F1} edges per row)");
    }

    /// <summary>
    /// Each scene is a run of its own, and its name goes into the picture's file name, so the four
    /// pictures do not overwrite one another.
    /// </summary>
    [Theory]
    [InlineData("Tutorial")]
    [InlineData("BossFightArena")]
    [InlineData("Sewers")]
    [InlineData("River")]
    public void Every_stand_in_level_is_readable_at_its_start(string scene)
    {
        var image = Shoot(scene + "-start", "--scene", scene, "--frames", "60");

        // The two checks cover different failures: the mean catches a level that is too dark, the
        // deviation one that is bright enough but nearly a single tone.
        var luma = PictureChecks.MeanLuma(image, 0, 0, image.Width, image.Height);
        Assert.True(luma >= 48, $"{scene} starts too dark to read: mean luma {luma:F1} of 255");
        Assert.True(PictureChecks.LumaDeviation(image) > 12, $"{scene}'s start frame is nearly flat");
    }
}
