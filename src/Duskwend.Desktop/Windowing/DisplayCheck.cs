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
    public static string? Problem()
    {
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
