using Duskwend.Engine.Settings;
using Raylib_cs;

namespace Duskwend.Desktop.Input;

/// <summary>
/// The names of keys and pad buttons as the bindings file and the preferences write them (raylib's key names,
/// pad buttons by position), and as the player reads them on prompts and the settings page: short, with the
/// pad's buttons under the common pad's letters.
/// </summary>
internal static class BindingNames
{
    /// <summary>What the player reads for a named control, or null when the name is no key or button.</summary>
    public static string? Label(BindingDevice device, string name)
    {
        if (name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-')
        {
            return null;
        }

        if (device == BindingDevice.Keyboard)
        {
            return Enum.TryParse<KeyboardKey>(name, out var key) && key != KeyboardKey.Null && Enum.IsDefined(key) ? Label(key) : null;
        }

        return Enum.TryParse<PadButton>(name, out var button) && Enum.IsDefined(button) ? Label(button) : null;
    }

    public static string Label(KeyboardKey key) => key switch
    {
        KeyboardKey.LeftShift or KeyboardKey.RightShift => "Shift",
        KeyboardKey.LeftControl or KeyboardKey.RightControl => "Ctrl",
        KeyboardKey.LeftAlt or KeyboardKey.RightAlt => "Alt",
        KeyboardKey.Escape => "Esc",
        KeyboardKey.Backspace => "Bksp",
        KeyboardKey.PageUp => "PgUp",
        KeyboardKey.PageDown => "PgDn",
        KeyboardKey.Delete => "Del",
        KeyboardKey.Insert => "Ins",
        KeyboardKey.CapsLock => "Caps",
        KeyboardKey.Grave => "`",
        KeyboardKey.Minus => "-",
        KeyboardKey.Equal => "=",
        KeyboardKey.LeftBracket => "[",
        KeyboardKey.RightBracket => "]",
        KeyboardKey.Backslash => "\\",
        KeyboardKey.Semicolon => ";",
        KeyboardKey.Apostrophe => "'",
        KeyboardKey.Comma => ",",
        KeyboardKey.Period => ".",
        KeyboardKey.Slash => "/",
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((char)('0' + (key - KeyboardKey.Zero))).ToString(),
        >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => "Num " + (char)('0' + (key - KeyboardKey.Kp0)),
        _ => key.ToString(),
    };

    public static string Label(PadButton button) => button switch
    {
        PadButton.South => "A",
        PadButton.East => "B",
        PadButton.West => "X",
        PadButton.North => "Y",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.LeftStick => "LS",
        PadButton.RightStick => "RS",
        PadButton.DPadUp => "D-pad up",
        PadButton.DPadDown => "D-pad down",
        PadButton.DPadLeft => "D-pad left",
        PadButton.DPadRight => "D-pad right",
        _ => button.ToString(),
    };

    /// <summary>The actions of a set of bindings with their control names, as the player's settings take them.</summary>
    public static ActionBindingDefault[] Defaults(InputBindings bindings)
    {
        var result = new ActionBindingDefault[bindings.Actions.Count];
        for (var i = 0; i < result.Length; i++)
        {
            var a = bindings.Actions[i];
            result[i] = new ActionBindingDefault(a.Name, Array.ConvertAll(a.Keys, k => k.ToString()), Array.ConvertAll(a.Pad, b => b.ToString()));
        }

        return result;
    }

    /// <summary>
    /// The file's bindings with the player's keys and pad buttons in place of each action's own (mouse buttons
    /// stay). The names come checked from <see cref="PlayerSettings"/>, which refuses any this class does not know.
    /// </summary>
    public static InputBindings WithOverrides(InputBindings file, PlayerSettings settings)
    {
        var actions = new List<ActionBinding>(file.Actions.Count);
        foreach (var a in file.Actions)
        {
            actions.Add(settings.FindBinding(a.Name) is { } info
                ? a with { Keys = Array.ConvertAll(info.Keys, Enum.Parse<KeyboardKey>), Pad = Array.ConvertAll(info.Pad, Enum.Parse<PadButton>) }
                : a);
        }

        return file with { Actions = actions };
    }
}
