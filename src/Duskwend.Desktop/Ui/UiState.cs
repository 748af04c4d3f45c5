using Duskwend.Desktop.Diagnostics;
using Duskwend.Engine.Input;

namespace Duskwend.Desktop.Ui;

/// <summary>What the screen passes show; the program's loop keeps it up to date.</summary>
internal sealed class UiState
{
    public UiState(UiFonts fonts, float uiScale, string sceneName)
    {
        Fonts = fonts;
        UiScaleSetting = uiScale;
        SceneName = sceneName;
    }

    public UiFonts Fonts { get; }

    /// <summary>The user's interface size setting.</summary>
    public float UiScaleSetting { get; set; }

    public string SceneName { get; set; }

    public bool Paused { get; set; }

    public bool ShowStats { get; set; }

    public InputDevice LastDevice { get; set; }

    /// <summary>The world's UI system, whose screen canvases the canvas pass draws.</summary>
    public Engine.UI.UISystem? Interface { get; set; }

    /// <summary>True while the scene shows its own screen canvas: the title card and key hints step aside.</summary>
    public bool SceneHasHud { get; set; }

    /// <summary>Recent frame times for the statistics overlay.</summary>
    public FrameTimes Recent { get; } = new(120);

    /// <summary>The interface scale for a window: the layout is designed at 1280x720.</summary>
    public float Scale(int width, int height) => UiScale.For(width, height, UiScaleSetting);
}

/// <summary>How big the interface is drawn.</summary>
internal static class UiScale
{
    public const float DesignWidth = 1280f;
    public const float DesignHeight = 720f;

    /// <summary>Scales with the smaller of the window's two proportions to the design size, times the setting.</summary>
    public static float For(int width, int height, float setting)
    {
        var fit = MathF.Min(width / DesignWidth, height / DesignHeight);
        return Math.Clamp(fit, 0.5f, 4f) * Math.Clamp(setting, 0.5f, 3f);
    }
}
