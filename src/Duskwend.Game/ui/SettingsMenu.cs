using System.Globalization;
using Duskwend.Engine.Core;
using Duskwend.Engine.Events;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Settings;
using Duskwend.Engine.UI;
using Duskwend.Game.Audio;

namespace Duskwend.Game.UI;

/// <summary>
/// The settings page: the two volumes of the sound manager, the picture (display mode, vsync, frame cap,
/// quality, shadows, interface size, brightness, the run timer) and the controls (block held or toggled, every action's key
/// and pad button, rebound by pressing the new one). Each change is stored and applied at once through
/// <see cref="PlayerSettings"/>; the program picks the picture's and the bindings' changes up in the same
/// frame. Choice buttons show their value in a child label named "Value"; each binding row is a child of
/// <see cref="bindingRows"/> named after its action, with "Key" and "Pad" buttons.
/// </summary>
public sealed class SettingsMenu : Component
{
    /// <summary>Preference key of the music volume (float 0..1, 1 on the first start).</summary>
    public const string MusicVolumeKey = "audio.musicVolume";

    /// <summary>Preference key of the effects volume (float 0..1, 1 on the first start).</summary>
    public const string SFXVolumeKey = "audio.effectsVolume";

    public const string ValueLabelName = "Value";

    private static readonly Color Normal = new(0.91f, 0.886f, 0.831f);
    private static readonly Color Active = new(0.851f, 0.702f, 0.424f);
    private static readonly Color Conflict = new(0.93f, 0.36f, 0.33f);

    /// <summary>The page's group; its own when empty.</summary>
    public CanvasGroup? page;

    public UISlider? musicSlider;
    public UISlider? sfxSlider;
    public UISlider? brightnessSlider;

    public UIButton? displayModeButton;
    public UIButton? vsyncButton;
    public UIButton? frameCapButton;
    public UIButton? qualityButton;
    public UIButton? shadowsButton;
    public UIButton? uiScaleButton;
    public UIButton? blockModeButton;
    public UIButton? runTimerButton;

    public UIButton? audioTab;
    public UIButton? videoTab;
    public UIButton? controlsTab;
    public CanvasGroup? audioPanel;
    public CanvasGroup? videoPanel;
    public CanvasGroup? controlsPanel;

    /// <summary>One child per rebindable action, named after it, with "Key" and "Pad" buttons.</summary>
    public Transform? bindingRows;

    public UIButton? resetBindingsButton;
    public UIButton? backButton;

    /// <summary>Says what a rebind waits for, and which actions share a control.</summary>
    public UILabel? hintText;

    private readonly List<BindingRow> rows = [];
    private PlayerSettings settings = null!;
    private int shownVersion = -1;
    private int tab;
    private bool wasListening;

    /// <summary>Raised when the page closes through its back button; the menu around it shows itself again.</summary>
    public GameEvent OnBack { get; } = new();

    /// <summary>True while the page is shown.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The music volume, stored and applied to the sound manager.</summary>
    public void OnMusicVolumeChanged(float volume)
    {
        AudioManager.Instance.SetMusicVolume(volume);
        World.Preferences.SetFloat(MusicVolumeKey, volume);
        ShowPercent(musicSlider, volume);
    }

    /// <summary>The effects volume, stored and applied to the sound manager.</summary>
    public void OnSFXVolumeChange(float volume)
    {
        AudioManager.Instance.SetSFXVolume(volume);
        World.Preferences.SetFloat(SFXVolumeKey, volume);
        ShowPercent(sfxSlider, volume);
    }

    /// <summary>Shows the page on its first tab.</summary>
    public void Open()
    {
        IsOpen = true;
        CanvasGroupToggle.Set(page, true);
        ShowAudio();
        shownVersion = -1;
    }

    /// <summary>Hides the page, writes the preferences and raises <see cref="OnBack"/>.</summary>
    public void Close()
    {
        settings.Capture.Cancel();
        IsOpen = false;
        CanvasGroupToggle.Set(page, false);
        settings.Save();
        OnBack.Raise(this);
    }

    public void ShowAudio() => ShowTab(0);

    public void ShowVideo() => ShowTab(1);

    public void ShowControls() => ShowTab(2);

    public void NextDisplayMode() => settings.DisplayMode = settings.DisplayMode == DisplayMode.Windowed ? DisplayMode.Borderless : DisplayMode.Windowed;

    public void ToggleVsync() => settings.Vsync = !settings.Vsync;

    public void NextFrameCap() => settings.FrameCap = Next(PlayerSettings.FrameCaps, settings.FrameCap);

    /// <summary>The next row of the quality table; its shadows come with it, and the shadows button can still change them.</summary>
    public void NextQuality()
    {
        var levels = settings.Quality.Levels;
        settings.QualityLevel = (settings.QualityLevel + 1) % levels.Count;
        settings.Shadows = levels[settings.QualityLevel].Shadows;
    }

    public void ToggleShadows() => settings.Shadows = !settings.Shadows;

    public void NextUiScale() => settings.UiScale = Next(PlayerSettings.UiScales, settings.UiScale);

    public void ToggleRunTimer() => settings.ShowRunTimer = !settings.ShowRunTimer;

    public void ToggleBlockMode() => settings.BlockMode = settings.BlockMode == BlockMode.Hold ? BlockMode.Toggle : BlockMode.Hold;

    /// <summary>Every action back to the bindings file's keys and buttons.</summary>
    public void ResetBindings()
    {
        settings.Capture.Cancel();
        settings.ResetBindings();
    }

    /// <summary>Waits for the next key (or pad button) to bind to the action; Esc cancels.</summary>
    public void Rebind(string action, BindingDevice device)
    {
        if (settings.FindBinding(action) is null)
        {
            World.Log.Warning($"SettingsMenu: the program binds no action '{action}'.");
            return;
        }

        settings.Capture.Begin(action, device);
    }

    protected override void OnCreate()
    {
        settings = World.GetSystem<PlayerSettings>();
        page ??= GetComponent<CanvasGroup>();
        IsOpen = page is null || page.alpha > 0f;
    }

    protected override void OnStart()
    {
        StartVolume(MusicVolumeKey, musicSlider, OnMusicVolumeChanged);
        StartVolume(SFXVolumeKey, sfxSlider, OnSFXVolumeChange);
        musicSlider?.AddListener(OnMusicVolumeChanged);
        sfxSlider?.AddListener(OnSFXVolumeChange);
        brightnessSlider?.AddListener(v => settings.Brightness = v);

        Wire(displayModeButton, NextDisplayMode);
        Wire(vsyncButton, ToggleVsync);
        Wire(frameCapButton, NextFrameCap);
        Wire(qualityButton, NextQuality);
        Wire(shadowsButton, ToggleShadows);
        Wire(uiScaleButton, NextUiScale);
        Wire(blockModeButton, ToggleBlockMode);
        Wire(runTimerButton, ToggleRunTimer);
        Wire(audioTab, ShowAudio);
        Wire(videoTab, ShowVideo);
        Wire(controlsTab, ShowControls);
        Wire(resetBindingsButton, ResetBindings);
        Wire(backButton, Close);

        if (bindingRows is not null)
        {
            foreach (var child in bindingRows.Children)
            {
                var row = new BindingRow(child.Object.Name, Button(child, "Key"), Button(child, "Pad"));
                rows.Add(row);
                Wire(row.Key, () => Rebind(row.Action, BindingDevice.Keyboard));
                Wire(row.Pad, () => Rebind(row.Action, BindingDevice.Gamepad));
            }
        }

        ShowAudio();
        Refresh();
    }

    protected override void OnUpdate()
    {
        if (settings.Version != shownVersion || settings.Capture.Listening != wasListening)
        {
            Refresh();
        }
    }

    private static T Next<T>(IReadOnlyList<T> options, T current)
    {
        for (var i = 0; i < options.Count; i++)
        {
            if (EqualityComparer<T>.Default.Equals(options[i], current))
            {
                return options[(i + 1) % options.Count];
            }
        }

        return options[0];
    }

    private static UIButton? Button(Transform row, string name) => row.Find(name)?.Object.GetComponent<UIButton>();

    private static UILabel? ValueOf(Component? control) => control?.Transform.Find(ValueLabelName)?.Object.GetComponent<UILabel>();

    private static void SetValue(Component? control, string text, Color color)
    {
        if (ValueOf(control) is { } label)
        {
            label.Text = text;
            label.color = color;
        }
    }

    private static void SetValue(Component? control, string text) => SetValue(control, text, Normal);

    private static void ShowPercent(UISlider? slider, float value) =>
        SetValue(slider, string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(value * 100f)} %"));

    private void Wire(UIButton? button, Action action)
    {
        if (button is not null)
        {
            button.AddListener(action);
        }
    }

    /// <summary>The first start stores 1; a later one applies what was stored.</summary>
    private void StartVolume(string key, UISlider? slider, Action<float> apply)
    {
        var prefs = World.Preferences;
        var value = 1f;
        if (prefs.HasKey(key))
        {
            value = Math.Clamp(prefs.GetFloat(key, 1f), 0f, 1f);
            apply(value);
        }
        else
        {
            prefs.SetFloat(key, value);
        }

        slider?.SetValueWithoutNotify(value);
        ShowPercent(slider, value);
    }

    private void ShowTab(int shown)
    {
        tab = shown;
        CanvasGroupToggle.Set(audioPanel, tab == 0);
        CanvasGroupToggle.Set(videoPanel, tab == 1);
        CanvasGroupToggle.Set(controlsPanel, tab == 2);
        SetValue(audioTab, "Audio", tab == 0 ? Active : Normal);
        SetValue(videoTab, "Video", tab == 1 ? Active : Normal);
        SetValue(controlsTab, "Controls", tab == 2 ? Active : Normal);
        if (tab != 2)
        {
            settings.Capture.Cancel();
        }

        shownVersion = -1;
    }

    private void Refresh()
    {
        shownVersion = settings.Version;
        wasListening = settings.Capture.Listening;
        SetValue(displayModeButton, settings.DisplayMode == DisplayMode.Windowed ? "Windowed" : "Borderless full screen");
        SetValue(vsyncButton, settings.Vsync ? "On" : "Off");
        SetValue(frameCapButton, settings.FrameCap == 0 ? "No cap" : string.Create(CultureInfo.InvariantCulture, $"{settings.FrameCap} fps"));
        SetValue(qualityButton, settings.Quality.Current.Name);
        SetValue(shadowsButton, settings.Shadows ? "On" : "Off");
        SetValue(uiScaleButton, string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(settings.UiScale * 100f)} %"));
        SetValue(blockModeButton, settings.BlockMode == BlockMode.Hold ? "Hold" : "Toggle");
        SetValue(runTimerButton, settings.ShowRunTimer ? "On" : "Off");
        brightnessSlider?.SetValueWithoutNotify(settings.Brightness);
        SetValue(brightnessSlider, settings.Brightness.ToString("0.00", CultureInfo.InvariantCulture));

        string? clash = null;
        foreach (var row in rows)
        {
            var info = settings.FindBinding(row.Action);
            ShowBinding(row, row.Key, info, BindingDevice.Keyboard, ref clash);
            ShowBinding(row, row.Pad, info, BindingDevice.Gamepad, ref clash);
        }

        if (hintText is not null)
        {
            var capture = settings.Capture;
            hintText.Text = tab != 2 ? ""
                : capture.Listening
                ? $"Press the new {(capture.Device == BindingDevice.Keyboard ? "key" : "gamepad button")} for {capture.Action} (Esc cancels)"
                : clash ?? (settings.Bindings.Count == 0 ? "" : "Select a key or button to change it");
            hintText.color = !capture.Listening && clash is not null ? Conflict : Normal;
        }
    }

    private void ShowBinding(BindingRow row, UIButton? button, ActionBindingInfo? info, BindingDevice device, ref string? clash)
    {
        if (info is null)
        {
            SetValue(button, "-");
            return;
        }

        var capture = settings.Capture;
        if (capture.Listening && capture.Action == row.Action && capture.Device == device)
        {
            SetValue(button, "...", Active);
            return;
        }

        var other = device == BindingDevice.Keyboard ? info.KeyConflict : info.PadConflict;
        var text = device == BindingDevice.Keyboard ? info.KeyLabels : info.PadLabels;
        SetValue(button, text.Length == 0 ? "-" : text, other is null ? Normal : Conflict);
        if (other is not null)
        {
            clash ??= $"{row.Action} and {other} share {info.Label(device)}";
        }
    }

    private sealed record BindingRow(string Action, UIButton? Key, UIButton? Pad);
}
