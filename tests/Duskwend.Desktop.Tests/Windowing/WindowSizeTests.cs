using Duskwend.Desktop.Windowing;

namespace Duskwend.Desktop.Tests.Windowing;

public sealed class WindowSizeTests
{
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(16384, 16384, 1280, 720, 1280, 720)]
    [InlineData(1920, 600, 1280, 1024, 1280, 600)]
    [InlineData(1280, 720, 0, 0, 1280, 720)] // the screen is unknown: nothing to limit against
    [InlineData(800, 600, 320, 240, 640, 360)] // a tiny screen still gets the smallest layout
    public void A_window_opens_at_most_as_large_as_the_screen(int w, int h, int screenW, int screenH, int expectedW, int expectedH) =>
        Assert.Equal((expectedW, expectedH), WindowSize.Fit(w, h, screenW, screenH));
}
