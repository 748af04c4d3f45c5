using System.Runtime.InteropServices;

namespace Duskwend.Desktop.Windowing;

/// <summary>
/// Makes sure there is a display to open a window on before raylib tries: raylib 5.5 on Linux crashes
/// instead of returning when its window system cannot connect, which would leave the player with a bare
/// segmentation fault instead of a message.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>Null when a window can be tried, otherwise why not.</summary>
    public static string? Problem() => Probe(out _, out _);

    /// <summary>
    /// Null when a window can be tried, otherwise why not; on X11 also the size of the default screen
    /// (0 where it cannot be asked before the window opens).
    /// </summary>
    public static string? Probe(out int screenWidth, out int screenHeight)
    {
        screenWidth = 0;
        screenHeight = 0;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no display (DISPLAY is not set; the game needs an X11 or XWayland display)";
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return "the X11 client library (libX11.so.6) is missing";
        }

        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                return "the X11 client library has no XOpenDisplay";
            }

            unsafe
            {
                var connection = ((delegate* unmanaged<nint, nint>)open)(0);
                if (connection == 0)
                {
                    return $"cannot connect to the display '{display}'";
                }

                if (NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen) &&
                    NativeLibrary.TryGetExport(x11, "XDisplayWidth", out var displayWidth) &&
                    NativeLibrary.TryGetExport(x11, "XDisplayHeight", out var displayHeight))
                {
                    var screen = ((delegate* unmanaged<nint, int>)defaultScreen)(connection);
                    screenWidth = ((delegate* unmanaged<nint, int, int>)displayWidth)(connection, screen);
                    screenHeight = ((delegate* unmanaged<nint, int, int>)displayHeight)(connection, screen);
                }

                _ = ((delegate* unmanaged<nint, int>)close)(connection);
            }

            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
