namespace Duskwend.Desktop.Windowing;

/// <summary>How large a window may open on a screen.</summary>
internal static class WindowSize
{
    /// <summary>
    /// The asked size, limited to the screen in each direction; a screen size of 0 (unknown) limits
    /// nothing. A screen smaller than the game's smallest layout still gets the smallest layout.
    /// </summary>
    public static (int Width, int Height) Fit(int width, int height, int screenWidth, int screenHeight) =>
        (Limit(width, screenWidth, CommandLine.CommandLineSetup.MinWidth), Limit(height, screenHeight, CommandLine.CommandLineSetup.MinHeight));

    private static int Limit(int asked, int screen, int minimum) => screen <= 0 || asked <= screen ? asked : Math.Max(screen, minimum);
}
