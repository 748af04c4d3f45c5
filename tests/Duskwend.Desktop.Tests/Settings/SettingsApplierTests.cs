/*
 * Runs the settings applier against a headless host with a fake window and fake devices, and
 * checks what reaches each side. Store writes a preferences file, Start builds the host, settings,
 * render settings, interface state, input driver and applier over that data folder, and
 * Applier.Update then carries changes across. It works both ways: a changed setting goes to the
 * window or the picture, and a change made there directly comes back into the settings. Later
 * tests cover rebinding, broken stored bindings and the labels shown in prompts.
 */
using Duskwend.Desktop.CommandLine;
using Duskwend.Desktop.Input;
using Duskwend.Desktop.Rendering;
using Duskwend.Desktop.Settings;
using Duskwend.Desktop.Tests.Input;
using Duskwend.Desktop.Ui;
using Duskwend.Engine.Diagnostics;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Input;
using Duskwend.Engine.Settings;
using Duskwend.Engine.UI;
using Raylib_cs;

namespace Duskwend.Desktop.Tests.Settings;

/// <summary>The player's settings reaching the window, the picture, the interface and the bindings.</summary>
public sealed class SettingsApplierTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a folder of its own and stored
    /// settings cannot leak from one test into another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "duskwend-apply-" + Guid.NewGuid().ToString("N"));
    private readonly List<HeadlessHost> hosts = [];
    private readonly FakeWindow window = new();
    private readonly FakeDevices devices = new();

    public void Dispose()
    {
        // The hosts go first, because the folder deleted below is their data folder.
        foreach (var host in hosts)
        {
            host.Dispose();
        }

        // A test that stores nothing may never have created the folder, and deleting a missing one
        // throws.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class FakeWindow : IWindowSettings
    {
        /// <summary>
        /// Settable from outside so that a test can change the window past the applier, as the full
        /// screen key does.
        /// </summary>
        public bool IsBorderless { get; set; }

        /// <summary>
        /// Null means the applier has never set it, which differs from setting it to off; FrameCap
        /// works the same way.
        /// </summary>
        public bool? Vsync { get; private set; }

        public int? FrameCap { get; private set; }

        /// <summary>
        /// A toggle, not a set: calling it when the window is already in the wanted mode would undo
        /// that mode, so the applier has to compare first.
        /// </summary>
        public void ToggleBorderless() => IsBorderless = !IsBorderless;

        public void SetVsync(bool on) => Vsync = on;

        public void SetFrameCap(int fps) => FrameCap = fps;
    }

    private sealed record Run(HeadlessHost Host, PlayerSettings Settings, SettingsApplier Applier, RenderSettings Render, UiState Ui, InputDriver Input);

    /// <summary>
    /// Builds a whole run over the shared window and data folder. The stored callback can change
    /// settings before the applier exists, and applier.Start applies the starting values, so the
    /// targets can be checked as soon as this returns. The host is listed for Dispose.
    /// </summary>
    private Run Start(DesktopOptions? options = null, Action<PlayerSettings>? stored = null)
    {
        var host = new HeadlessHost(new HeadlessOptions { ContentRoot = Path.GetTempPath(), DataFolder = folder });
        hosts.Add(host);
        var settings = host.World.GetSystem<PlayerSettings>();
        stored?.Invoke(settings);
        // As the program makes them, from its flags.
        var render = new RenderSettings { RenderScale = options?.RenderScale ?? 1f, Shadows = !(options?.NoShadows ?? false) };
        var ui = new UiState(null!, options?.UiScale ?? 1f, "Test");
        var input = new InputDriver(InputBindings.Defaults, host.World.Input);
        var applier = new SettingsApplier(settings, options ?? new DesktopOptions(), render, ui, input, window, host.World.Log);
        applier.Start();
        return new Run(host, settings, applier, render, ui, input);
    }

    /// <summary>
    /// Call this before Start, so that the run finds the file as it comes up. WriteAllText does not
    /// create folders, so the folder is made first.
    /// </summary>
    private static void Store(string folder, string json)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "preferences.json"), json);
    }

    [Fact]
    public void Stored_settings_apply_at_start_and_each_change_applies_in_the_frame_it_is_made()
    {
        // On and off are stored as the ints 1 and 0, and the display mode by its name.
        Store(folder, """
            {"video.displayMode": {"type": "string", "value": "Borderless"}, "video.vsync": {"type": "int", "value": 0},
             "video.frameCap": {"type": "int", "value": 144}, "video.shadows": {"type": "int", "value": 0},
             "video.uiScale": {"type": "float", "value": 1.5}, "video.brightness": {"type": "float", "value": 1.3},
             "video.quality": {"type": "int", "value": 0}}
            """);
        var run = Start();

        Assert.True(window.IsBorderless);
        Assert.False(window.Vsync);
        Assert.Equal(144, window.FrameCap);
        Assert.False(run.Render.Shadows);
        Assert.Equal(1.5f, run.Ui.UiScaleSetting);
        Assert.Equal(1.3f, run.Render.Brightness);
        Assert.Equal(0.75f, run.Render.RenderScale); // the Low row of the quality table

        run.Settings.DisplayMode = DisplayMode.Windowed;
        run.Settings.Vsync = true;
        run.Settings.FrameCap = 60;
        run.Settings.Shadows = true;
        run.Settings.UiScale = 1f;
        run.Settings.Brightness = 0.8f;
        run.Settings.QualityLevel = 2;
        // One Update carries all seven changes, without a step of the host in between.
        run.Applier.Update();

        // The window was borderless, so this holds only if the applier toggled it back, and an
        // even number of toggles would fail.
        Assert.False(window.IsBorderless);
        Assert.True(window.Vsync);
        Assert.Equal(60, window.FrameCap);
        Assert.True(run.Render.Shadows);
        Assert.Equal(1f, run.Ui.UiScaleSetting);
        Assert.Equal(0.8f, run.Render.Brightness);
        // Quality level 2 gives full scale, where level 0 gave 0.75.
        Assert.Equal(1f, run.Render.RenderScale);
    }

    [Fact]
    public void Command_line_flags_hold_for_their_run_until_the_player_changes_that_setting()
    {
        Store(folder, """{"video.shadows": {"type": "int", "value": 1}, "video.uiScale": {"type": "float", "value": 2.0}, "video.vsync": {"type": "int", "value": 0}}""");
        // The shadow and scale flags contradict the file, which has shadows on and a scale of 2.
        // Frames makes this an unattended run, for which the stored vsync is not applied.
        var run = Start(new DesktopOptions { NoShadows = true, UiScale = 0.75f, Fullscreen = true, Frames = 60 });
        window.IsBorderless = true; // the window opened full screen for --fullscreen

        run.Applier.Update();
        Assert.False(run.Render.Shadows);
        Assert.Equal(0.75f, run.Ui.UiScaleSetting);
        Assert.Null(window.Vsync); // an unattended run keeps its own pace

        // A change to one setting lifts the flag for that setting alone: the scale goes from 0.75
        // to 1.25, while shadows stay off although they are stored as on.
        run.Settings.UiScale = 1.25f;
        run.Applier.Update();
        Assert.Equal(1.25f, run.Ui.UiScaleSetting);
        Assert.False(run.Render.Shadows);
    }

    [Fact]
    public void Full_screen_and_brightness_keys_act_directly_and_the_settings_follow_them()
    {
        var run = Start();
        window.IsBorderless = true; // F11
        run.Render.Brightness = 1.1f; // F6
        // The window and the picture have changed but the settings have not, so Update must take
        // the new values into the settings rather than push the old ones back.
        run.Applier.Update();

        Assert.Equal(DisplayMode.Borderless, run.Settings.DisplayMode);
        Assert.Equal(1.1f, run.Settings.Brightness);
        // The mode is also written to the preferences, by its name.
        Assert.Equal("Borderless", run.Host.World.Preferences.GetString(PlayerSettings.DisplayModeKey));
        // Taking the mode into the settings must not count as a new change to apply, or the toggle
        // would send the window back.
        Assert.True(window.IsBorderless);
    }

    [Fact]
    public void A_rebind_takes_the_next_key_once_let_go_feeds_no_action_while_it_waits_and_the_new_key_works_at_once()
    {
        var run = Start();
        // One frame in order: the devices are read, the world steps, then the applier runs. Taps
        // are cleared at the end, so a tap lasts one frame, while a key in Keys stays held until
        // the test clears it.
        void Frame()
        {
            run.Input.Update(devices);
            run.Host.Step();
            run.Applier.Update();
            devices.TappedKeys.Clear();
            devices.TappedPadButtons.Clear();
        }

        run.Settings.Capture.Begin("Roll", BindingDevice.Keyboard);
        devices.TappedKeys.Add(KeyboardKey.F5); // the window's brightness key: passed over
        Frame();
        Assert.True(run.Settings.Capture.Listening);
        devices.TappedKeys.Add(KeyboardKey.E); // would interact, but the wait takes it
        devices.Keys.Add(KeyboardKey.E);
        Frame();
        Frame();
        Assert.True(run.Settings.Capture.Listening); // still held: it would roll the moment it was bound
        // Letting go is what completes the capture: the binding is in place after the next frame.
        devices.Keys.Clear();
        Frame();
        Assert.False(run.Host.World.Input.WasPressed("Interact"));
        // The captured key replaces the action's whole list, so the defaults Space and K are gone.
        Assert.Equal(["E"], run.Settings.FindBinding("Roll")!.Keys);
        // A key that another action already uses is accepted, and the conflict names that action.
        Assert.Equal("Interact", run.Settings.FindBinding("Roll")!.KeyConflict);
        // A further frame without keys shows that the press spent on binding does not reach the
        // new action late.
        Frame();
        Assert.False(run.Host.World.Input.WasPressed("Roll"));

        // A fresh press with no restart in between: the driver must already be working from the
        // new binding.
        devices.Keys.Add(KeyboardKey.E);
        Frame();
        Assert.True(run.Host.World.Input.WasPressed("Roll"));
        devices.Keys.Clear();
        Frame();

        // Esc cancels a wait; the pad's wait takes the pad's button; a tap within a frame counts.
        run.Settings.Capture.Begin("Heal", BindingDevice.Keyboard);
        devices.TappedKeys.Add(KeyboardKey.Escape);
        Frame();
        Assert.False(run.Settings.Capture.Listening);
        // The cancelled wait leaves the default key in place.
        Assert.Equal(["Q"], run.Settings.FindBinding("Heal")!.Keys);

        devices.PadConnected = true;
        run.Settings.Capture.Begin("Heal", BindingDevice.Gamepad);
        // The button is tapped but not held, so it counts as already let go and binds within the
        // same frame. Raylib's RightTrigger1 is the shoulder button, stored as RightShoulder and
        // shown as RB.
        devices.TappedPadButtons.Add(GamepadButton.RightTrigger1);
        Frame();
        Assert.Equal(["RightShoulder"], run.Settings.FindBinding("Heal")!.Pad);
        Assert.Equal("RB", run.Settings.FindBinding("Heal")!.PadLabel);
    }

    [Fact]
    public void A_broken_override_falls_back_to_that_actions_defaults_with_a_log_line_and_the_others_keep_theirs()
    {
        // Roll has a misspelt key name and Attack an int where a name is expected, while Heal is
        // valid. Each override is judged alone, so a bad entry does not cost the others.
        Store(folder, """{"input.keys.Roll": {"type": "string", "value": "Spcae"}, "input.keys.Heal": {"type": "string", "value": "H"}, "input.pad.Attack": {"type": "int", "value": 3}}""");
        var run = Start();

        Assert.Equal(["Space", "K"], run.Settings.FindBinding("Roll")!.Keys);
        Assert.Equal(["H"], run.Settings.FindBinding("Heal")!.Keys);
        Assert.Equal(["West"], run.Settings.FindBinding("Attack")!.Pad);
        Assert.Contains(run.Host.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'input.keys.Roll': unknown key 'Spcae'", StringComparison.Ordinal));
        Assert.Contains(run.Host.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'input.pad.Attack'", StringComparison.Ordinal));
        // The valid override has to reach the input driver too, not just the settings. Single also
        // fails if the action is missing or listed twice.
        Assert.Equal([KeyboardKey.H], run.Input.Bindings.Actions.Single(a => a.Name == "Heal").Keys);
    }

    /// <summary>
    /// A null label means there is no control to name, as on touch or for a stick. Where an action
    /// has several keys the first is shown: Roll is bound to Space and K and reads Space. Pad names
    /// become button letters, so Attack's West reads X.
    /// </summary>
    public static TheoryData<string, InputBindingMode, InputDevice, string?> Prompts => new()
    {
        { "Attack", InputBindingMode.Press, InputDevice.KeyboardMouse, "J" },
        { "Attack", InputBindingMode.Press, InputDevice.Gamepad, "X" },
        { "Attack", InputBindingMode.Press, InputDevice.Touch, null },
        { "Roll", InputBindingMode.Press, InputDevice.KeyboardMouse, "Space" },
        { "Block", InputBindingMode.Hold, InputDevice.KeyboardMouse, "L" },
        { "Block", InputBindingMode.Hold, InputDevice.Gamepad, "LB" },
        { "LockOn", InputBindingMode.Hold, InputDevice.Gamepad, "RB" },
        { "Interact", InputBindingMode.Press, InputDevice.Gamepad, "A" },
        { "MoveX", InputBindingMode.Stick, InputDevice.KeyboardMouse, null },
        { "Dance", InputBindingMode.Press, InputDevice.KeyboardMouse, null },
    };

    [Theory]
    [MemberData(nameof(Prompts))]
    public void A_prompt_names_the_control_of_the_device_used_last(string action, InputBindingMode mode, InputDevice device, string? expected)
    {
        var run = Start();
        var binding = run.Host.World.CreateObject("Button").AddComponent<InputActionBinding>();
        binding.action = action;
        binding.mode = mode;

        // The label comes from the player's binding, the component and the device passed in, so it
        // can be checked without drawing anything.
        Assert.Equal(expected, PromptPass.LabelFor(run.Settings.FindBinding(action), binding, device));
    }

    [Fact]
    public void A_prompt_follows_a_rebind()
    {
        var run = Start();
        var binding = run.Host.World.CreateObject("Button").AddComponent<InputActionBinding>();
        binding.action = "Roll";
        // Rebind changes the settings directly, with no capture and no Applier.Update, and the
        // next lookup must already give the new key.
        run.Settings.Rebind("Roll", BindingDevice.Keyboard, "LeftShift");
        Assert.Equal("Shift", PromptPass.LabelFor(run.Settings.FindBinding("Roll"), binding, InputDevice.KeyboardMouse));
    }

    /// <summary>
    /// Names belong to a device, so Space is no gamepad control. A string of digits is refused
    /// although .NET can parse one as an enum value, and so is Null, although Raylib's key enum has
    /// a member of that name.
    /// </summary>
    [Theory]
    [InlineData(BindingDevice.Keyboard, "LeftShift", "Shift")]
    [InlineData(BindingDevice.Keyboard, "Zero", "0")]
    [InlineData(BindingDevice.Keyboard, "Kp5", "Num 5")]
    [InlineData(BindingDevice.Keyboard, "Escape", "Esc")]
    [InlineData(BindingDevice.Keyboard, "Spcae", null)]
    [InlineData(BindingDevice.Keyboard, "32", null)]
    [InlineData(BindingDevice.Keyboard, "Null", null)]
    [InlineData(BindingDevice.Gamepad, "South", "A")]
    [InlineData(BindingDevice.Gamepad, "RightTrigger", "RT")]
    [InlineData(BindingDevice.Gamepad, "Space", null)]
    public void Control_names_read_short_and_unknown_ones_are_refused(BindingDevice device, string name, string? label) =>
        Assert.Equal(label, BindingNames.Label(device, name));
}
