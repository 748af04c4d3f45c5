using System.Globalization;
using Duskwend.Desktop.Input;
using Duskwend.Desktop.Rendering;
using Duskwend.Engine.Storage;
using Duskwend.Engine.Diagnostics;
using Raylib_cs;

namespace Duskwend.Desktop.Ui;

/// <summary>
/// F5 darker, F6 brighter: the brightness can be changed in play until the settings page has a slider. Each
/// press stores the value with the preferences and says it in a notice.
/// </summary>
internal static class BrightnessKeys
{
    public const KeyboardKey Darker = KeyboardKey.F5;
    public const KeyboardKey Brighter = KeyboardKey.F6;

    /// <summary>Applies this frame's presses, if any, to the settings and the preferences.</summary>
    public static void Handle(IInputDevices devices, RenderSettings settings, PreferenceStore preferences, PlayerNotices notices)
    {
        var steps = (devices.WasKeyPressed(Brighter) ? 1 : 0) - (devices.WasKeyPressed(Darker) ? 1 : 0);
        if (steps == 0)
        {
            return;
        }

        settings.Brightness = Brightness.Change(preferences, steps);
        notices.Post(string.Create(CultureInfo.InvariantCulture, $"Brightness {settings.Brightness:0.0} (F5 darker, F6 brighter)"));
    }
}
