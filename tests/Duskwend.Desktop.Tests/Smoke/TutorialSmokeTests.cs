/*
 * Photographs the tutorial's first stage and checks both what must be visible and what must be
 * absent. The to-do line, talk window, Continue button and stick are looked for in fixed
 * rectangles, and the attack button's usual place must show bare ground.
 */
using Duskwend.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Duskwend.Desktop.Tests.Smoke;

/// <summary>The training ground's first lesson in a real window: the talk window, the to-do line and the stick alone.</summary>
[Collection(ProgramRunner.WindowCollection)]
public sealed class TutorialSmokeTests(ITestOutputHelper output) : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "duskwend-smoke-tutorial-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_first_lesson_shows_its_words_and_to_do_line_over_the_ground_with_only_the_stick_to_press()
    {
        var image = ProgramRunner.Shoot(folder, "tutorial-first-stage", output, "--scene", "Tutorial", "--frames", "60");

        var toDo = PictureChecks.MeanColour(image, 530, 127, 750, 148);
        Assert.True(toDo.R > toDo.B + 8, $"the to-do line is not written in gold: {toDo}");
        // The same rectangle is measured twice: the mean colour alone would accept a plain gold
        // bar, and the edge count alone would accept words of another colour.
        var toDoWords = PictureChecks.EdgesPerRow(image, 530, 127, 750, 148, 40);
        Assert.True(toDoWords > 6, $"no words on the to-do line ({toDoWords:F1} edges per row)");
        var words = PictureChecks.EdgesPerRow(image, 345, 222, 915, 290, 40);
        Assert.True(words > 10, $"no lesson text in the talk window ({words:F1} edges per row)");
        // This part of the panel is measured for darkness alone; the lesson text and the button
        // label are checked in rectangles of their own.
        var window = PictureChecks.MeanLuma(image, 330, 300, 740, 360);
        Assert.True(window < 60, $"the talk window's panel does not stand out dark ({window:F1})");
        var button = PictureChecks.EdgesPerRow(image, 780, 330, 930, 355, 40);
        Assert.True(button > 3, $"no label on the Continue button ({button:F1} edges per row)");

        // Where the attack button stands in a level there is only the lit ground.
        var attack = PictureChecks.MeanLuma(image, 1060, 500, 1160, 600);
        // The limit of 60 is the talk window's turned round: the panel must be darker, the open
        // ground brighter.
        Assert.True(attack > 60, $"something dark stands where the hidden attack button would be ({attack:F1})");
        // The box is 100 by 100, so 500 light grey pixels are about a twentieth of it.
        var stick = PictureChecks.LightGreyPixels(image, 130, 490, 230, 590);
        Assert.True(stick > 500, $"the stick is not shown ({stick} light grey pixels)");
    }
}
