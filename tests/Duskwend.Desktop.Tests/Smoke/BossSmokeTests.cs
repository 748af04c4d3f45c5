using Duskwend.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Duskwend.Desktop.Tests.Smoke;

/// <summary>Each boss's introduction and fight in a real window: the pictures kept, and read for what must show.</summary>
[Collection(ProgramRunner.WindowCollection)]
public sealed class BossSmokeTests(ITestOutputHelper output) : IDisposable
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
    /// Four seconds after the hero steps through the gate: the boss's camera has held on it for three and the
    /// line has been up for one. The boss's own colour (the knight's glowing trim, the champion's coils, the
    /// butcher's apron, the demon's embers, the lord's violet glow) covers several times more of the picture than the hero's camera ever shows of it, so a
    /// camera that frames something else, or never goes live, fails.
    /// </summary>
    [Theory]
    [InlineData("BossFightArena", "knight", "#EBFF78", 1500)]
    [InlineData("Sewers", "mech", "#51A2FF", 1500)]
    [InlineData("BossArenaTest", "butcher", "#E1D7B4", 10000)]
    [InlineData("FarBank", "demon", "#FF8A1E", 2500)]
    [InlineData("Keep", "final", "#FF60FF", 1000)]
    public void The_introduction_frames_the_boss_close_with_its_line_under_it_and_the_hud_away(string scene, string boss, string colour, int bossPixels)
    {
        var image = ProgramRunner.Shoot(folder, boss + "-intro", output, "--scene", scene, "--frames", "240", "--show", "boss-intro", "--no-audio");

        AssertDrawn(image);
        var framed = PixelsNear(image, 0, 0, image.Width, image.Height, colour);
        output.WriteLine($"{boss}: {framed} pixels of its colour");
        Assert.True(framed >= bossPixels, $"the introduction does not frame the {boss} ({framed} pixels of its colour, want {bossPixels})");

        var line = PictureChecks.EdgesPerRow(image, 60, 612, 1220, 652, 40);
        Assert.True(line > 40, $"no line of text across the bottom ({line:F1} edges per row)");
        Assert.False(IsRed(PictureChecks.MeanColour(image, 300, 128, 980, 138)), "the boss bar shows during the introduction");
        var knob = PictureChecks.LightGreyPixels(image, 140, 505, 200, 560);
        Assert.True(knob < 300, $"the HUD's stick shows during the introduction ({knob} light grey pixels)");
    }

    /// <summary>
    /// Two and a half seconds into a fight that skipped the introduction: the bar has filled and turned to the
    /// live one, and the boss, which starts a few metres off, has closed in and struck (the hero's own bar shows only
    /// once he is hurt).
    /// </summary>
    [Theory]
    [InlineData("BossFightArena", "knight")]
    [InlineData("Sewers", "mech")]
    [InlineData("BossArenaTest", "butcher")]
    [InlineData("FarBank", "demon")]
    [InlineData("FemaleKnightArena", "fknight")]
    [InlineData("Keep", "final")]
    public void The_fight_shows_the_boss_s_name_over_its_red_bar_and_the_hero_struck(string scene, string boss)
    {
        var image = ProgramRunner.Shoot(folder, boss + "-fight", output, "--scene", scene, "--frames", "150", "--show", "boss-fight", "--no-audio");

        AssertDrawn(image);
        var fill = PictureChecks.MeanColour(image, 300, 128, 980, 138);
        Assert.True(IsRed(fill), $"the boss bar across the top is not red: {fill}");
        var rim = PictureChecks.MeanColour(image, 300, 121, 980, 123);
        Assert.True(rim.R > rim.B + 40 && rim.G > rim.B + 20, $"the boss bar has no gold rim: {rim}");
        var name = PictureChecks.EdgesPerRow(image, 267, 84, 1013, 118, 40);
        Assert.True(name > 4, $"no name over the boss bar ({name:F1} edges per row)");
        Assert.True(IsRed(PictureChecks.MeanColour(image, 80, 34, 340, 48)), "the hero's health bar does not show him hurt: the boss has not struck");
    }

    private static void AssertDrawn(PngImage image)
    {
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var luma = PictureChecks.MeanLuma(image, 0, 0, image.Width, image.Height);
        Assert.True(luma > 20, $"the picture is nearly black (mean luma {luma:F1})");
        Assert.True(PictureChecks.LumaDeviation(image) > 12, $"the picture is nearly flat (deviation {PictureChecks.LumaDeviation(image):F1})");
        Assert.True(PictureChecks.CoarseColourCount(image, 0, 0, image.Width, image.Height, 400) >= 6, "the picture holds few colour regions");
    }

    private static bool IsRed((double R, double G, double B) c) => c.R > c.G + 60 && c.R > c.B + 60;

    /// <summary>Pixels within a colour distance of 60 of <paramref name="hex"/> ("#RRGGBB").</summary>
    private static int PixelsNear(PngImage image, int x0, int y0, int x1, int y1, string hex)
    {
        var r = Convert.ToInt32(hex[1..3], 16);
        var g = Convert.ToInt32(hex[3..5], 16);
        var b = Convert.ToInt32(hex[5..7], 16);
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = image.Pixel(x, y);
                int dr = p.R - r, dg = p.G - g, db = p.B - b;
                if (dr * dr + dg * dg + db * db <= 60 * 60)
                {
                    n++;
                }
            }
        }

        return n;
    }
}
