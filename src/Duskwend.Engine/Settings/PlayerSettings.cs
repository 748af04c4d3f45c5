using System.Globalization;
using Duskwend.Engine.Quality;
using Duskwend.Engine.Storage;
using Duskwend.Engine.Systems;

namespace Duskwend.Engine.Settings;

/// <summary>How the program's window is shown.</summary>
public enum DisplayMode
{
    /// <summary>A window with its frame.</summary>
    Windowed,

    /// <summary>A frameless window covering the whole screen.</summary>
    Borderless,
}

/// <summary>How the block control raises the guard.</summary>
public enum BlockMode
{
    /// <summary>The guard is up while the control is held.</summary>
    Hold,

    /// <summary>Each press raises or lowers the guard.</summary>
    Toggle,
}

/// <summary>The kind of device a binding belongs to.</summary>
public enum BindingDevice
{
    /// <summary>Keyboard keys.</summary>
    Keyboard,

    /// <summary>Gamepad buttons.</summary>
    Gamepad,
}

/// <summary>
/// The player's settings, kept in the preference store (keys below) and applied the moment they change:
/// the game reads its own (block mode, quality level, run timer) from here, and the program reads the rest (display
/// mode, vsync, frame cap, scales, shadows, brightness, bindings) whenever <see cref="Version"/> moves, so a
/// change shows in the frame it is made without anything polling the file. Values are checked as they are
/// read and written: a stored value of the wrong kind or out of range falls back to the default with a log
/// line, never a crash.
/// </summary>
public sealed class PlayerSettings : EngineSystem
{
    /// <summary>Preference key (string: Windowed, Borderless).</summary>
    public const string DisplayModeKey = "video.displayMode";

    /// <summary>Preference key (int 0 or 1).</summary>
    public const string VsyncKey = "video.vsync";

    /// <summary>Preference key (int: frames per second, 0 for no cap).</summary>
    public const string FrameCapKey = "video.frameCap";

    /// <summary>Preference key (int: a row of the quality table).</summary>
    public const string QualityKey = "video.quality";

    /// <summary>Preference key (int 0 or 1).</summary>
    public const string ShadowsKey = "video.shadows";

    /// <summary>Preference key (float 0.5 to 3).</summary>
    public const string UiScaleKey = "video.uiScale";

    /// <summary>Preference key (float 0.6 to 1.8), shared with the program's brightness keys.</summary>
    public const string BrightnessKey = "video.brightness";

    /// <summary>Preference key (string: Hold, Toggle).</summary>
    public const string BlockModeKey = "controls.blockMode";

    /// <summary>Preference key (int 0 or 1): the run timer in the HUD.</summary>
    public const string RunTimerKey = "hud.runTimer";

    /// <summary>Prefix of the keyboard overrides: "input.keys.Roll" holds the key names, comma separated.</summary>
    public const string KeysPrefix = "input.keys.";

    /// <summary>Prefix of the gamepad overrides: "input.pad.Roll" holds the button names, comma separated.</summary>
    public const string PadPrefix = "input.pad.";

    /// <summary>The frame caps offered, 0 meaning none.</summary>
    public static readonly IReadOnlyList<int> FrameCaps = [30, 60, 120, 144, 0];

    /// <summary>The interface scales offered.</summary>
    public static readonly IReadOnlyList<float> UiScales = [0.75f, 1f, 1.25f, 1.5f, 2f];

    public const float MinUiScale = 0.5f;
    public const float MaxUiScale = 3f;
    public const float MinBrightness = 0.6f;
    public const float MaxBrightness = 1.8f;

    private readonly List<ActionBindingInfo> bindings = [];
    private Func<BindingDevice, string, string?> labeler = static (_, name) => name;
    private PreferenceStore prefs = null!;
    private DisplayMode displayMode;
    private bool vsync = true;
    private int frameCap;
    private bool shadows = true;
    private float uiScale = 1f;
    private float brightness = 1f;
    private BlockMode blockMode;
    private bool runTimer;

    /// <summary>Moves on every change of any setting or binding; readers apply what they hold when it differs.</summary>
    public int Version { get; private set; }

    /// <summary>Moves when the bindings change (a rebind, a reset, new defaults); <see cref="Version"/> moves with it.</summary>
    public int BindingsVersion { get; private set; }

    /// <summary>Windowed or borderless full screen.</summary>
    public DisplayMode DisplayMode
    {
        get => displayMode;
        set => Change(ref displayMode, value, () => prefs.SetString(DisplayModeKey, value.ToString()));
    }

    /// <summary>Whether the picture waits for the screen's refresh.</summary>
    public bool Vsync
    {
        get => vsync;
        set => Change(ref vsync, value, () => prefs.SetInt(VsyncKey, value ? 1 : 0));
    }

    /// <summary>The most frames drawn per second, 0 for no cap; a value not offered becomes the nearest offered.</summary>
    public int FrameCap
    {
        get => frameCap;
        set
        {
            var cap = NearestCap(value);
            Change(ref frameCap, cap, () => prefs.SetInt(FrameCapKey, cap));
        }
    }

    /// <summary>Whether the sun casts shadows.</summary>
    public bool Shadows
    {
        get => shadows;
        set => Change(ref shadows, value, () => prefs.SetInt(ShadowsKey, value ? 1 : 0));
    }

    /// <summary>The interface's size, 0.5 to 3 (clamped).</summary>
    public float UiScale
    {
        get => uiScale;
        set
        {
            var v = ClampOr(value, MinUiScale, MaxUiScale, 1f);
            Change(ref uiScale, v, () => prefs.SetFloat(UiScaleKey, v));
        }
    }

    /// <summary>The picture's brightness as a gamma, 0.6 to 1.8 (clamped).</summary>
    public float Brightness
    {
        get => brightness;
        set
        {
            // Tenths, as the brightness keys step, so the slider and the keys land on the same values.
            var v = MathF.Round(ClampOr(value, MinBrightness, MaxBrightness, 1f), 2);
            Change(ref brightness, v, () => prefs.SetFloat(BrightnessKey, v));
        }
    }

    /// <summary>Whether the block control is held or toggled.</summary>
    public BlockMode BlockMode
    {
        get => blockMode;
        set => Change(ref blockMode, value, () => prefs.SetString(BlockModeKey, value.ToString()));
    }

    /// <summary>Whether the HUD shows the run's time; off until the player asks for it.</summary>
    public bool ShowRunTimer
    {
        get => runTimer;
        set => Change(ref runTimer, value, () => prefs.SetInt(RunTimerKey, value ? 1 : 0));
    }

    /// <summary>The row of the quality table in use; setting it applies it to <see cref="QualitySettings"/> at once.</summary>
    public int QualityLevel
    {
        get => Quality.Level;
        set
        {
            var level = Math.Clamp(value, 0, Quality.Levels.Count - 1);
            if (level == Quality.Level)
            {
                return;
            }

            Quality.SetQualityLevel(level);
            prefs.SetInt(QualityKey, level);
            Version++;
        }
    }

    /// <summary>
    /// Lowers the quality to a row of the table for the rest of this run, because the device asked for less
    /// work: a level at or above the one in use changes nothing, so this never raises it. The expensive settings
    /// wait (no shadow map rebuilt while the device is hot), the row's shadows follow when it has none, and the
    /// player's own choice stays stored, so the next start begins from it again.
    /// </summary>
    public void LowerQuality(int level)
    {
        level = Math.Clamp(level, 0, Quality.Levels.Count - 1);
        if (level >= Quality.Level)
        {
            return;
        }

        Quality.SetQualityLevel(level, applyExpensiveChanges: false);
        shadows &= Quality.Applied.Shadows;
        Version++;
    }

    /// <summary>The quality table.</summary>
    public QualitySettings Quality => World.GetSystem<QualitySettings>();

    /// <summary>Every bound action as the program defined it, with the player's overrides.</summary>
    public IReadOnlyList<ActionBindingInfo> Bindings => bindings;

    /// <summary>The wait for the next key or button pressed, filled by the program; see <see cref="BindingCapture"/>.</summary>
    public BindingCapture Capture { get; } = new();

    /// <summary>Writes the preferences to disk if anything changed (the store also saves when the world closes).</summary>
    public void Save() => prefs.Save();

    /// <summary>The binding of an action, or null when the program bound none of that name.</summary>
    public ActionBindingInfo? FindBinding(string action)
    {
        for (var i = 0; i < bindings.Count; i++)
        {
            if (bindings[i].Action == action)
            {
                return bindings[i];
            }
        }

        return null;
    }

    /// <summary>
    /// Declares the actions and their default keys and buttons (the program calls it once, from its bindings
    /// file), then applies the stored overrides. <paramref name="label"/> turns a control's name into what the
    /// player reads ("LeftShift" to "Shift", "South" to "A") and returns null for a name it does not know: an
    /// override naming one is ignored with a log line and that action keeps its defaults, the others keep theirs.
    /// </summary>
    public void DefineBindings(IReadOnlyList<ActionBindingDefault> defaults, Func<BindingDevice, string, string?> label)
    {
        labeler = label;
        bindings.Clear();
        foreach (var d in defaults)
        {
            var info = new ActionBindingInfo(d.Action, d.Keys, d.Pad);
            info.Keys = ReadOverride(KeysPrefix, d.Action, BindingDevice.Keyboard) ?? d.Keys;
            info.Pad = ReadOverride(PadPrefix, d.Action, BindingDevice.Gamepad) ?? d.Pad;
            bindings.Add(info);
        }

        RefreshBindings();
    }

    /// <summary>Binds the action's keys (or pad buttons) to the one control named, stores it and marks conflicts.</summary>
    public void Rebind(string action, BindingDevice device, string control)
    {
        if (FindBinding(action) is not { } info)
        {
            World.Log.Warning($"Settings: no action '{action}' to rebind.");
            return;
        }

        if (labeler(device, control) is null)
        {
            World.Log.Warning($"Settings: '{control}' is no {Describe(device)}; {action} keeps its binding.");
            return;
        }

        string[] names = [control];
        if (device == BindingDevice.Keyboard)
        {
            info.Keys = names;
        }
        else
        {
            info.Pad = names;
        }

        prefs.SetString(Prefix(device) + action, control);
        RefreshBindings();
    }

    /// <summary>Every action back to the keys and buttons of the bindings file; the overrides are removed.</summary>
    public void ResetBindings()
    {
        foreach (var info in bindings)
        {
            info.Keys = info.DefaultKeys;
            info.Pad = info.DefaultPad;
            prefs.DeleteKey(KeysPrefix + info.Action);
            prefs.DeleteKey(PadPrefix + info.Action);
        }

        RefreshBindings();
    }

    /// <summary>The first other action that shares a control with this one on the device, or null.</summary>
    public string? ConflictOf(string action, BindingDevice device)
    {
        if (FindBinding(action) is not { } info)
        {
            return null;
        }

        var mine = info.Names(device);
        var menu = UI.UINavigation.IsMenuAction(action);
        foreach (var other in bindings)
        {
            // Menus and play never read the keys at once (a menu page that holds the focus silences the
            // HUD's keys), so Space may both roll and press a menu button: only actions of one kind clash.
            if (other == info || UI.UINavigation.IsMenuAction(other.Action) != menu)
            {
                continue;
            }

            foreach (var name in other.Names(device))
            {
                if (Array.IndexOf(mine, name) >= 0)
                {
                    return other.Action;
                }
            }
        }

        return null;
    }

    /// <inheritdoc />
    protected internal override void OnAttached()
    {
        prefs = World.Preferences;
        displayMode = ReadEnum(DisplayModeKey, DisplayMode.Windowed);
        vsync = ReadFlag(VsyncKey, true);
        frameCap = ReadFrameCap();
        shadows = ReadFlag(ShadowsKey, true);
        uiScale = ReadFloat(UiScaleKey, MinUiScale, MaxUiScale, 1f);
        brightness = ReadFloat(BrightnessKey, MinBrightness, MaxBrightness, 1f);
        blockMode = ReadEnum(BlockModeKey, BlockMode.Hold);
        runTimer = ReadFlag(RunTimerKey, false);
        Capture.Owner = this;
        if (prefs.HasKey(QualityKey))
        {
            var level = prefs.GetInt(QualityKey, -1);
            if (level < 0 || level >= Quality.Levels.Count)
            {
                World.Log.Warning($"Preference '{QualityKey}' = {level} is not a quality level (0..{Quality.Levels.Count - 1}); the table's default is used.");
            }
            else
            {
                Quality.SetQualityLevel(level);
            }
        }
    }

    private static string Prefix(BindingDevice device) => device == BindingDevice.Keyboard ? KeysPrefix : PadPrefix;

    private static string Describe(BindingDevice device) => device == BindingDevice.Keyboard ? "key" : "gamepad button";

    private static int NearestCap(int value)
    {
        if (value <= 0)
        {
            return 0;
        }

        var best = FrameCaps[0];
        foreach (var cap in FrameCaps)
        {
            if (cap > 0 && Math.Abs(cap - value) < Math.Abs(best - value))
            {
                best = cap;
            }
        }

        return best;
    }

    private static float ClampOr(float value, float min, float max, float fallback) =>
        float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;

    private void Change<T>(ref T field, T value, Action store)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        store();
        Version++;
    }

    internal void Bump() => Version++;

    private void RefreshBindings()
    {
        foreach (var info in bindings)
        {
            info.KeyLabel = Label(BindingDevice.Keyboard, info.Keys, first: true);
            info.KeyLabels = Label(BindingDevice.Keyboard, info.Keys, first: false);
            info.PadLabel = Label(BindingDevice.Gamepad, info.Pad, first: true);
            info.PadLabels = Label(BindingDevice.Gamepad, info.Pad, first: false);
        }

        foreach (var info in bindings)
        {
            info.KeyConflict = ConflictOf(info.Action, BindingDevice.Keyboard);
            info.PadConflict = ConflictOf(info.Action, BindingDevice.Gamepad);
        }

        BindingsVersion++;
        Version++;
    }

    private string Label(BindingDevice device, string[] names, bool first)
    {
        if (names.Length == 0)
        {
            return "";
        }

        if (first || names.Length == 1)
        {
            return labeler(device, names[0]) ?? names[0];
        }

        // Left and right Shift both read "Shift": each label once.
        var parts = new List<string>(names.Length);
        foreach (var name in names)
        {
            var label = labeler(device, name) ?? name;
            if (!parts.Contains(label))
            {
                parts.Add(label);
            }
        }

        return string.Join(" / ", parts);
    }

    private string[]? ReadOverride(string prefix, string action, BindingDevice device)
    {
        var key = prefix + action;
        if (!prefs.HasKey(key))
        {
            return null;
        }

        var text = prefs.GetString(key, "");
        var names = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (names.Length == 0)
        {
            World.Log.Warning($"Preference '{key}' is not a list of {Describe(device)} names; {action} keeps its default.");
            return null;
        }

        foreach (var name in names)
        {
            if (labeler(device, name) is null)
            {
                World.Log.Warning($"Preference '{key}': unknown {Describe(device)} '{name}'; {action} keeps its default.");
                return null;
            }
        }

        return names;
    }

    private bool ReadFlag(string key, bool fallback)
    {
        if (!prefs.HasKey(key))
        {
            return fallback;
        }

        var v = prefs.GetInt(key, -1);
        if (v is 0 or 1)
        {
            return v == 1;
        }

        World.Log.Warning($"Preference '{key}' is not 0 or 1; using {(fallback ? 1 : 0)}.");
        return fallback;
    }

    private T ReadEnum<T>(string key, T fallback)
        where T : struct, Enum
    {
        if (!prefs.HasKey(key))
        {
            return fallback;
        }

        var text = prefs.GetString(key, "");
        if (Enum.TryParse<T>(text, ignoreCase: true, out var v) && Enum.IsDefined(v) && !int.TryParse(text, out _))
        {
            return v;
        }

        World.Log.Warning($"Preference '{key}' = '{text}' is not one of {string.Join(", ", Enum.GetNames<T>())}; using {fallback}.");
        return fallback;
    }

    private float ReadFloat(string key, float min, float max, float fallback)
    {
        if (!prefs.HasKey(key))
        {
            return fallback;
        }

        var v = prefs.GetFloat(key, float.NaN);
        if (float.IsNaN(v))
        {
            World.Log.Warning($"Preference '{key}' is not a number; using {fallback.ToString(CultureInfo.InvariantCulture)}.");
            return fallback;
        }

        return Math.Clamp(v, min, max);
    }

    private int ReadFrameCap()
    {
        if (!prefs.HasKey(FrameCapKey))
        {
            return 0;
        }

        var v = prefs.GetInt(FrameCapKey, -1);
        var cap = NearestCap(v);
        if (v < 0 || cap != v)
        {
            World.Log.Warning($"Preference '{FrameCapKey}' = {v} is not one of 30, 60, 120, 144 or 0 (none); using {cap}.");
        }

        return cap;
    }
}

/// <summary>An action and the keys and pad buttons the bindings file gives it.</summary>
public sealed record ActionBindingDefault(string Action, string[] Keys, string[] Pad);

/// <summary>One action's binding as it stands: control names, what the player reads, and conflicts.</summary>
public sealed class ActionBindingInfo
{
    internal ActionBindingInfo(string action, string[] defaultKeys, string[] defaultPad)
    {
        Action = action;
        DefaultKeys = defaultKeys;
        DefaultPad = defaultPad;
        Keys = defaultKeys;
        Pad = defaultPad;
    }

    /// <summary>The action's name in the bindings file ("Roll").</summary>
    public string Action { get; }

    /// <summary>The key names in use.</summary>
    public string[] Keys { get; internal set; }

    /// <summary>The pad button names in use.</summary>
    public string[] Pad { get; internal set; }

    /// <summary>The key names of the bindings file.</summary>
    public string[] DefaultKeys { get; }

    /// <summary>The pad button names of the bindings file.</summary>
    public string[] DefaultPad { get; }

    /// <summary>The first key as the player reads it ("Space"); empty when none.</summary>
    public string KeyLabel { get; internal set; } = "";

    /// <summary>Every key as the player reads them ("Space / K").</summary>
    public string KeyLabels { get; internal set; } = "";

    /// <summary>The first pad button as the player reads it ("B").</summary>
    public string PadLabel { get; internal set; } = "";

    /// <summary>Every pad button as the player reads them.</summary>
    public string PadLabels { get; internal set; } = "";

    /// <summary>Another action sharing one of the keys, or null.</summary>
    public string? KeyConflict { get; internal set; }

    /// <summary>Another action sharing one of the pad buttons, or null.</summary>
    public string? PadConflict { get; internal set; }

    /// <summary>The names in use on a device.</summary>
    public string[] Names(BindingDevice device) => device == BindingDevice.Keyboard ? Keys : Pad;

    /// <summary>The first label on a device.</summary>
    public string Label(BindingDevice device) => device == BindingDevice.Keyboard ? KeyLabel : PadLabel;
}

/// <summary>
/// "The next key or pad button pressed", for rebinding: the settings page begins a wait, the program sees
/// the next press on that device and completes it (or cancels on Esc). While a wait runs the program feeds
/// no actions to the world, so the press rebinds and does nothing else.
/// </summary>
public sealed class BindingCapture
{
    internal PlayerSettings Owner { get; set; } = null!;

    /// <summary>True while waiting for a press.</summary>
    public bool Listening { get; private set; }

    /// <summary>The action being rebound.</summary>
    public string Action { get; private set; } = "";

    /// <summary>The device whose next press counts.</summary>
    public BindingDevice Device { get; private set; }

    /// <summary>
    /// Raised when a wait is answered: with the control's name on <see cref="Complete"/>, null on
    /// <see cref="Cancel"/>. A recording keeps the answers, which come from devices a replay does not read.
    /// </summary>
    public event Action<string?>? Answered;

    /// <summary>Waits for the next press on the device to bind to the action.</summary>
    public void Begin(string action, BindingDevice device)
    {
        Action = action;
        Device = device;
        Listening = true;
        Touch();
    }

    /// <summary>The program saw the press: the action is rebound to the control named.</summary>
    public void Complete(string control)
    {
        if (!Listening)
        {
            return;
        }

        Listening = false;
        Owner.Rebind(Action, Device, control);
        Answered?.Invoke(control);
    }

    /// <summary>Stops waiting; nothing changes.</summary>
    public void Cancel()
    {
        if (Listening)
        {
            Listening = false;
            Touch();
            Answered?.Invoke(null);
        }
    }

    private void Touch() => Owner.Bump();
}
