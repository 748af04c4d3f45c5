using Duskwend.Desktop.CommandLine;
using Duskwend.Desktop.Input;
using Duskwend.Desktop.Rendering;
using Duskwend.Desktop.Ui;
using Duskwend.Engine.Diagnostics;
using Duskwend.Engine.Settings;
using Raylib_cs;

namespace Duskwend.Desktop.Settings;

/// <summary>What the player's settings change on the window: its mode, vsync and frame cap.</summary>
internal interface IWindowSettings
{
    bool IsBorderless { get; }

    void ToggleBorderless();

    void SetVsync(bool on);

    /// <summary>Frames per second at most, 0 for no cap.</summary>
    void SetFrameCap(int fps);
}

/// <summary>The real window, through raylib.</summary>
internal sealed class RaylibWindowSettings : IWindowSettings
{
    public bool IsBorderless => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void ToggleBorderless() => Raylib.ToggleBorderlessWindowed();

    public void SetVsync(bool on)
    {
        if (on)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    public void SetFrameCap(int fps) => Raylib.SetTargetFPS(fps);
}

/// <summary>
/// Applies the player's settings (<see cref="PlayerSettings"/>) to the window, the renderer, the interface and
/// the input bindings: everything at start, then each setting in the frame it changes (the settings count
/// their changes, so nothing is read from the file). Command-line flags win for their run: a setting given on
/// the command line is applied from the settings only once the player changes it. Runs nobody watches (a frame
/// count, a benchmark) keep their own vsync and frame rate, so they stay quick and comparable. F11 and the
/// brightness keys act on the window and picture directly; the settings follow them, so the page shows them.
/// </summary>
internal sealed class SettingsApplier(
    PlayerSettings settings, DesktopOptions options, RenderSettings render, UiState ui, InputDriver input, IWindowSettings window, Log log)
{
    private readonly InputBindings fileBindings = input.Bindings;
    private int seenVersion = -1;
    private int seenBindings = -1;
    private DisplayMode seenMode;
    private bool seenVsync;
    private int seenCap;
    private int seenQuality;
    private bool seenShadows;
    private float seenUiScale;
    private bool windowBorderless;
    private float appliedBrightness;

    /// <summary>Declares the bindings to the settings (the player's overrides apply on top) and applies everything.</summary>
    public void Start()
    {
        settings.DefineBindings(BindingNames.Defaults(fileBindings), BindingNames.Label);
        input.Capture = settings.Capture;
        ApplyBindings();
        seenBindings = settings.BindingsVersion;

        seenMode = settings.DisplayMode;
        seenVsync = settings.Vsync;
        seenCap = settings.FrameCap;
        seenQuality = settings.QualityLevel;
        seenShadows = settings.Shadows;
        seenUiScale = settings.UiScale;
        windowBorderless = window.IsBorderless;
        if (!options.Windowed && !options.Fullscreen)
        {
            ApplyDisplayMode();
        }

        if (!options.Unattended)
        {
            window.SetVsync(settings.Vsync);
            window.SetFrameCap(settings.FrameCap);
        }

        // Until a flag's value is changed by the player, the flag holds.
        if (options.RenderScale == 1f)
        {
            render.RenderScale = settings.Quality.Applied.RenderScale;
        }

        if (!options.NoShadows)
        {
            render.Shadows = settings.Shadows;
        }

        if (options.UiScale == 1f)
        {
            ui.UiScaleSetting = settings.UiScale;
        }

        ApplyBrightness();
        seenVersion = settings.Version;
        log.Info($"Settings: {settings.DisplayMode}, vsync {(settings.Vsync ? "on" : "off")}, frame cap {(settings.FrameCap == 0 ? "none" : settings.FrameCap)}, quality {settings.Quality.Current.Name}, shadows {(render.Shadows ? "on" : "off")}, interface {ui.UiScaleSetting:0.##}, block {settings.BlockMode}.");
    }

    /// <summary>Applies what changed since the last call; call once a frame, after the world's step.</summary>
    public void Update()
    {
        if (window.IsBorderless != windowBorderless)
        {
            windowBorderless = window.IsBorderless;
            settings.DisplayMode = windowBorderless ? DisplayMode.Borderless : DisplayMode.Windowed;
            seenMode = settings.DisplayMode;
        }

        if (render.Brightness != appliedBrightness)
        {
            settings.Brightness = render.Brightness;
        }

        if (settings.Version == seenVersion)
        {
            return;
        }

        seenVersion = settings.Version;
        if (Changed(ref seenMode, settings.DisplayMode))
        {
            ApplyDisplayMode();
        }

        if (Changed(ref seenVsync, settings.Vsync) && !options.Unattended)
        {
            window.SetVsync(settings.Vsync);
        }

        if (Changed(ref seenCap, settings.FrameCap) && !options.Unattended)
        {
            window.SetFrameCap(settings.FrameCap);
        }

        if (Changed(ref seenQuality, settings.QualityLevel))
        {
            render.RenderScale = settings.Quality.Applied.RenderScale;
        }

        if (Changed(ref seenShadows, settings.Shadows))
        {
            render.Shadows = settings.Shadows;
        }

        if (Changed(ref seenUiScale, settings.UiScale))
        {
            ui.UiScaleSetting = settings.UiScale;
        }

        ApplyBrightness();
        if (Changed(ref seenBindings, settings.BindingsVersion))
        {
            ApplyBindings();
        }
    }

    private static bool Changed<T>(ref T seen, T now)
    {
        if (EqualityComparer<T>.Default.Equals(seen, now))
        {
            return false;
        }

        seen = now;
        return true;
    }

    private void ApplyDisplayMode()
    {
        var borderless = settings.DisplayMode == DisplayMode.Borderless;
        if (window.IsBorderless != borderless)
        {
            window.ToggleBorderless();
        }

        windowBorderless = window.IsBorderless;
    }

    private void ApplyBrightness()
    {
        render.Brightness = settings.Brightness;
        appliedBrightness = render.Brightness;
    }

    private void ApplyBindings() => input.Rebind(BindingNames.WithOverrides(fileBindings, settings));
}
