using Duskwend.Desktop.CommandLine;
using Duskwend.Desktop.Diagnostics;
using Duskwend.Engine.Diagnostics;
using Raylib_cs;

namespace Duskwend.Desktop.Windowing;

/// <summary>The window could not be opened (no display, no OpenGL 3.3).</summary>
internal sealed class WindowException(string message) : Exception(message);

/// <summary>
/// The game's window: titled "Duskwend", resizable down to a minimum size, vsync on (off when benchmarking),
/// borderless full screen on F11 and Alt+Enter. Esc is the game's pause key, so raylib's exit key is off.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    public const string Title = "Duskwend";

    private GameWindow()
    {
    }

    /// <summary>Framebuffer width in pixels.</summary>
    public int Width => Raylib.GetRenderWidth();

    /// <summary>Framebuffer height in pixels.</summary>
    public int Height => Raylib.GetRenderHeight();

    /// <summary>True while the window has the keyboard focus and is not minimised.</summary>
    public bool HasFocus => Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();

    public static GameWindow Open(DesktopOptions options, Log log)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (options.BenchmarkSeconds is null)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (DisplayCheck.Probe(out var screenWidth, out var screenHeight) is { } problem)
        {
            throw new WindowException($"cannot open the game window: {problem}");
        }

        // A window larger than the screen cannot be seen whole, and a huge one stalls the driver while it
        // allocates the picture: open it at most as large as the screen.
        var (width, height) = WindowSize.Fit(options.Width, options.Height, screenWidth, screenHeight);
        if (width != options.Width || height != options.Height)
        {
            log.Warning($"Window: {options.Width}x{options.Height} is larger than the {screenWidth}x{screenHeight} screen; opening {width}x{height}.");
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            var detail = RaylibLog.LastError is { } e ? $" ({e})" : "";
            throw new WindowException($"cannot open the game window: no display, or no OpenGL 3.3 driver{detail}");
        }

        var window = new GameWindow();
        if (screenWidth == 0)
        {
            // Where the screen could not be asked before (no X11), ask the monitor now and shrink.
            var monitor = Raylib.GetCurrentMonitor();
            var (fitWidth, fitHeight) = WindowSize.Fit(width, height, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            if (fitWidth != width || fitHeight != height)
            {
                log.Warning($"Window: {width}x{height} is larger than the monitor; resized to {fitWidth}x{fitHeight}.");
                Raylib.SetWindowSize(fitWidth, fitHeight);
            }
        }

        Raylib.SetWindowMinSize(CommandLineSetup.MinWidth, CommandLineSetup.MinHeight);
        // Esc opens the pause flow; it must never close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        if (options.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        log.Info($"Window: {window.Width}x{window.Height}, vsync {(options.BenchmarkSeconds is null ? "on" : "off")}{(options.Fullscreen ? ", borderless full screen" : "")}.");
        return window;
    }

    /// <summary>Handles the window's own keys; call once per frame.</summary>
    public void HandleKeys()
    {
        var altEnter = Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt));
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || altEnter)
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    public void Dispose()
    {
        if (Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }
    }
}
