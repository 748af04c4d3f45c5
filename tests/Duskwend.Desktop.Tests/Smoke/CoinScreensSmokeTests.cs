/*
 * Runs the real program once per test with a chosen screen shown, then judges the last frame by
 * mean colours and edge counts inside fixed rectangles. The coordinates are pixels of the 1280x720
 * virtual screen that ProgramRunner sets up, so a change to a screen's layout means moving its
 * rectangle here as well.
 */
using Duskwend.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Duskwend.Desktop.Tests.Smoke;

/// <summary>The bonfire's boost shop and the death screen's rewarded break in a real window.</summary>
[Collection(ProgramRunner.WindowCollection)]
public sealed class CoinScreensSmokeTests(ITestOutputHelper output) : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "duskwend-smoke-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is only named up front, so it may not exist if Shoot failed before the
        // program ran, for instance because xvfb-run is missing.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_shop_shows_its_tiles_and_description_and_the_coins_shine_gold_beside_the_souls()
    {
        var image = ProgramRunner.Shoot(folder, "boost-shop", output, "--scene", "SewersScene", "--frames", "60", "--show", "boost-shop", "--no-audio");

        // Gold is told from grey by its lack of blue: a mean of (200, 160, 60) passes, while (180,
        // 180, 180) fails however bright it is.
        var coin = PictureChecks.MeanColour(image, 1004, 43, 1024, 63);
        Assert.True(coin.R > coin.B + 60, $"no gold coin by the souls: {coin}");
        var tiles = PictureChecks.EdgesPerRow(image, 365, 240, 650, 480, 40);
        Assert.True(tiles > 6, $"no boost tiles down the left ({tiles:F1} edges per row)");
        var description = PictureChecks.EdgesPerRow(image, 675, 245, 900, 290, 40);
        Assert.True(description > 4, $"no description of the chosen boost ({description:F1} edges per row)");
    }

    [Fact]
    public void The_break_covers_the_screen_with_its_card_and_a_draining_amber_bar()
    {
        var image = ProgramRunner.Shoot(folder, "rewarded-break", output, "--scene", "SewersScene", "--frames", "90", "--show", "rewarded-break", "--no-audio");

        // The mean colour only feeds the failure message; the luma below decides.
        var corner = PictureChecks.MeanColour(image, 20, 600, 200, 700);
        Assert.True(PictureChecks.MeanLuma(image, 20, 600, 200, 700) < 20, $"the level shows through the break: {corner}");
        // A single frame cannot show the bar moving, so the check is that this stretch is still
        // amber at frame 90.
        var bar = PictureChecks.MeanColour(image, 380, 411, 480, 416);
        Assert.True(bar.R > bar.B + 60, $"no amber countdown bar: {bar}");
        var title = PictureChecks.EdgesPerRow(image, 470, 185, 810, 220, 40);
        Assert.True(title > 6, $"no title over the card ({title:F1} edges per row)");
    }
}
