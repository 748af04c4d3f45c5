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

        if (DisplayCheck.Problem() is { } problem)
        {
            throw new WindowException($"cannot open the game window: {problem}");
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            var detail = RaylibLog.LastError is { } e ? $" ({e})" : "";
            throw new WindowException($"cannot open the game window: no display, or no OpenGL 3.3 driver{detail}");
        }

        var window = new GameWindow();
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
