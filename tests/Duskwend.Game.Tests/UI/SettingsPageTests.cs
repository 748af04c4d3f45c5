/*
 * Works the settings page as a player reaches it and checks three things together: the text shown,
 * the live setting and the stored preference. Start declares the bindings, loads the yard, pauses
 * and opens the page. Stop ends that host, and a second Start over the same folder shows what was
 * really kept. Part, ValueText and Click reach widgets by their path under the menu. A panel has
 * to be shown before its buttons are clicked.
 */
using Duskwend.Engine.Audio;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Settings;
using Duskwend.Engine.UI;
using Duskwend.Game.Audio;
using Duskwend.Game.Flow;
using Duskwend.Game.Player;
using Duskwend.Game.UI;

namespace Duskwend.Game.Tests.UI;

/// <summary>The settings page of the training yard's pause menu, headless, over a data folder kept between starts.</summary>
public sealed class SettingsPageTests : IDisposable
{
    private readonly KeptFolder kept = new("settings");

    private string folder => kept.Path;

    public void Dispose() => kept.Dispose();

    /// <summary>A start of the yard, as the program makes it: the bindings declared, the page open.</summary>
    private (HeadlessHost Host, SettingsMenu Menu, PlayerSettings Settings) Start()
    {
        var host = kept.Start();
        var settings = host.World.GetSystem<PlayerSettings>();
        // Declared before the scene loads, so the controls page finds its actions when it builds
        // its rows. The callback accepts a name by returning it and rejects one by returning null.
        settings.DefineBindings(
        [
            new ActionBindingDefault("Attack", ["J"], ["West"]),
            new ActionBindingDefault("Roll", ["Space", "K"], ["East"]),
            new ActionBindingDefault("Block", ["L"], ["LeftShoulder"]),
        ], static (_, name) => name == "Bogus" ? null : name);
        host.LoadScene("TrainingYard");
        host.Step(2);
        SettingsMenu menu;
        // The static Instance is read inside the world's Enter scope, as elsewhere in these tests.
        using (host.World.Enter())
        {
            // As the player gets there: the pause menu, then its settings page.
            PauseMenu.Instance!.Pause();
            PauseMenu.Instance.OpenSettings();
            menu = host.World.FindObjectOfType<SettingsMenu>()!;
        }

        // Gives the opened page a frame before the caller touches it.
        host.Step();
        return (host, menu, settings);
    }

    private void Stop(HeadlessHost host) => kept.Stop(host);

    /// <summary>
    /// A wrong path or a missing component ends in a null reference, either here or at the caller's
    /// first use.
    /// </summary>
    private static T Part<T>(SettingsMenu menu, string path)
        where T : Component => menu.Transform.Find(path)!.Object.GetComponent<T>()!;

    private static string ValueText(SettingsMenu menu, string path) => Part<UILabel>(menu, path + "/Value").Text;

    /// <summary>Presses a button as a key or pad does, after a frame's layout took in the tab shown last.</summary>
    private static void Click(HeadlessHost host, SettingsMenu menu, string path)
    {
        host.Step();
        // The path is in the message because a refused press usually means that the wrong tab is
        // showing.
        Assert.True(Part<UIButton>(menu, path).Press(), path + " refused the press");
        host.Step();
    }

    [Fact]
    public void The_first_start_stores_both_volumes_at_one_and_the_next_start_applies_what_was_stored()
    {
        var (host, menu, _) = Start();
        // The fallback of -1 is no valid volume, so reading 1 proves that the value was stored and
        // not merely defaulted.
        Assert.Equal(1f, host.World.Preferences.GetFloat(SettingsMenu.MusicVolumeKey, -1f));
        Assert.Equal(1f, host.World.Preferences.GetFloat(SettingsMenu.SFXVolumeKey, -1f));
        Assert.Equal("100 %", ValueText(menu, "AudioPanel/MusicSlider"));

        // Setting the slider has to update the label and the preference on its own; no step comes
        // before the check.
        Part<UISlider>(menu, "AudioPanel/MusicSlider").Value = 0.25f;
        Part<UISlider>(menu, "AudioPanel/EffectsSlider").Value = 0.5f;
        Assert.Equal("25 %", ValueText(menu, "AudioPanel/MusicSlider"));
        Stop(host);

        var (again, menu2, _) = Start();
        var played = new RecordingAudioBackend();
        again.World.GetSystem<AudioSystem>().Backend = played;
        using (again.World.Enter())
        {
            var audio = AudioManager.Instance;
            // Both music sources must get the stored volume, or the music would change loudness
            // when the other one plays.
            Assert.Equal(0.25f, audio.musicSource!.volume);
            Assert.Equal(0.25f, audio.musicSource2!.volume);
            audio.PlaySFX(again.World.Content.LoadAsset<AudioClip>("Sounds/DefaultButton"));
        }

        again.Step();
        // Single also fails if a second sound was played. The effect arrives at 0.25 although the
        // slider was stored at 0.5, so the slider's number is not the volume the backend receives.
        Assert.Equal(0.25f, played.Played.Single().Volume, 3);

        Assert.Equal(0.5f, Part<UISlider>(menu2, "AudioPanel/EffectsSlider").Value);
    }

    /// <summary>
    /// Each row is one press away from the default, so changing a default or the order of the
    /// choices changes the expected text. The stored form differs by setting: the scale is kept as
    /// a number, 1.25, while the page shows 125 %.
    /// </summary>
    public static TheoryData<string, string, string, string> Choices => new()
    {
        // button, preference key, value shown after one press, the value stored
        { "VideoPanel/DisplayModeButton", PlayerSettings.DisplayModeKey, "Borderless full screen", "Borderless" },
        { "VideoPanel/VsyncButton", PlayerSettings.VsyncKey, "Off", "0" },
        { "VideoPanel/FrameCapButton", PlayerSettings.FrameCapKey, "30 fps", "30" },
        { "VideoPanel/QualityButton", PlayerSettings.QualityKey, "Low", "0" },
        { "VideoPanel/ShadowsButton", PlayerSettings.ShadowsKey, "Off", "0" },
        { "VideoPanel/UiScaleButton", PlayerSettings.UiScaleKey, "125 %", "1.25" },
        { "VideoPanel/RunTimerButton", PlayerSettings.RunTimerKey, "On", "1" },
        { "ControlsPanel/BlockModeButton", PlayerSettings.BlockModeKey, "Toggle", "Toggle" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Each_choice_is_shown_stored_at_once_and_read_back_on_the_next_start(string button, string key, string shown, string stored)
    {
        var (host, menu, settings) = Start();
        // Remembered before the press, because the test needs to see the version move and not a
        // particular number.
        var version = settings.Version;
        menu.ShowVideo();
        if (button.StartsWith("Controls", StringComparison.Ordinal))
        {
            menu.ShowControls();
        }

        Click(host, menu, button);

        Assert.True(settings.Version > version, "the program applies a change when the version moves");
        Assert.Equal(shown, ValueText(menu, button));
        Assert.Equal(stored, StoredText(host.World, key));
        Stop(host);

        // The first host is stopped by now, so the text on this page can come only from the kept
        // folder.
        var (_, menu2, _) = Start();
        Assert.Equal(shown, ValueText(menu2, button));
    }

    /// <summary>
    /// Preferences are typed, so the key is tried as text, then as a whole number, then as a
    /// fraction, each with a fallback that no setting uses. For the scale the first two return
    /// their fallbacks and the third gives 1.25. A key that was never stored comes out as NaN and
    /// fails the comparison readably.
    /// </summary>
    private static string StoredText(World world, string key)
    {
        var p = world.Preferences;
        var text = p.GetString(key, "\u0000");
        if (text != "\u0000")
        {
            return text;
        }

        var whole = p.GetInt(key, int.MinValue);
        return whole != int.MinValue
            ? whole.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : p.GetFloat(key, float.NaN).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void The_brightness_slider_and_the_stored_brightness_are_one_value()
    {
        var (host, menu, settings) = Start();
        menu.ShowVideo();
        // The slider writes the setting, which is then checked in three places: the live value,
        // the preference and the label with two decimals.
        Part<UISlider>(menu, "VideoPanel/BrightnessSlider").Value = 1.4f;
        host.Step();
        Assert.Equal(1.4f, settings.Brightness);
        Assert.Equal(1.4f, host.World.Preferences.GetFloat(PlayerSettings.BrightnessKey));
        Assert.Equal("1.40", ValueText(menu, "VideoPanel/BrightnessSlider"));

        // The program's brightness keys write the setting too: the slider follows.
        settings.Brightness = 0.8f;
        host.Step();
        Assert.Equal(0.8f, Part<UISlider>(menu, "VideoPanel/BrightnessSlider").Value, 4);
    }

    /// <summary>
    /// J is already Attack's key, so giving it to Roll creates a clash on purpose. Both actions
    /// must name each other, and resetting must clear both sides.
    /// </summary>
    [Fact]
    public void A_rebind_takes_the_next_press_marks_the_action_it_clashes_with_and_reset_clears_both()
    {
        var (host, menu, settings) = Start();
        menu.ShowControls();
        Click(host, menu, "ControlsPanel/BindingRows/Roll/Key");
        Assert.True(settings.Capture.Listening);
        Assert.Equal("...", ValueText(menu, "ControlsPanel/BindingRows/Roll/Key"));
        Assert.Contains("Press the new key for Roll", Part<UILabel>(menu, "Hint").Text);

        // Hands the waiting capture a key directly, without a real keyboard.
        settings.Capture.Complete("J");
        host.Step();

        // The new key replaces both defaults, Space and K, and is not added to them.
        Assert.Equal(["J"], settings.FindBinding("Roll")!.Keys);
        Assert.Equal("J", host.World.Preferences.GetString(PlayerSettings.KeysPrefix + "Roll"));
        Assert.Equal("Roll", settings.FindBinding("Attack")!.KeyConflict);
        Assert.Equal("Attack", settings.FindBinding("Roll")!.KeyConflict);
        var attackKey = Part<UILabel>(menu, "ControlsPanel/BindingRows/Attack/Key/Value");
        // Block has no clash, so its label gives the normal colour to compare with.
        Assert.NotEqual(Part<UILabel>(menu, "ControlsPanel/BindingRows/Block/Key/Value").color, attackKey.color);
        Assert.Equal("Attack and Roll share J", Part<UILabel>(menu, "Hint").Text);
        // Keys and pad buttons are checked for clashes separately; Roll still has its own pad
        // button.
        Assert.Null(settings.FindBinding("Roll")!.PadConflict);

        // Esc in the program cancels a wait: nothing changes.
        Click(host, menu, "ControlsPanel/BindingRows/Block/Pad");
        settings.Capture.Cancel();
        host.Step();
        Assert.False(settings.Capture.Listening);
        Assert.Equal(["LeftShoulder"], settings.FindBinding("Block")!.Pad);
        Assert.Equal("LeftShoulder", ValueText(menu, "ControlsPanel/BindingRows/Block/Pad"));

        Click(host, menu, "ControlsPanel/ResetBindings");
        Assert.Equal(["Space", "K"], settings.FindBinding("Roll")!.Keys);
        Assert.Null(settings.FindBinding("Attack")!.KeyConflict);
        // Reset removes the stored entry instead of writing the defaults into it, so an action
        // that was reset follows the declared bindings again.
        Assert.False(host.World.Preferences.HasKey(PlayerSettings.KeysPrefix + "Roll"));
        Assert.Equal("Space / K", ValueText(menu, "ControlsPanel/BindingRows/Roll/Key"));
    }

    [Fact]
    public void Toggled_block_raises_the_guard_on_one_press_and_lowers_it_on_the_next()
    {
        var (host, _, settings) = Start();
        using (host.World.Enter())
        {
            PauseMenu.Instance!.Resume(); // back in play, with the mode chosen on the page
        }

        var guard = host.World.Find("Player")!.GetComponent<Player_BlockAttacks>()!;
        settings.BlockMode = BlockMode.Toggle;
        // The key is already up when the guard is read, so a raised guard can come only from the
        // toggle. The release frames also make the next call a new press.
        void Tap()
        {
            host.World.Input.SetHeld("Block", true);
            host.Step();
            host.World.Input.SetHeld("Block", false);
            host.Step(2);
        }

        Tap();
        Assert.True(guard.GetAttackIsBlocked());
        Tap();
        Assert.False(guard.GetAttackIsBlocked());

        // In hold mode the guard must follow the key itself: up while it is held and down one step
        // after release.
        settings.BlockMode = BlockMode.Hold;
        host.World.Input.SetHeld("Block", true);
        host.Step();
        Assert.True(guard.GetAttackIsBlocked());
        host.World.Input.SetHeld("Block", false);
        host.Step();
        Assert.False(guard.GetAttackIsBlocked());
    }

    [Fact]
    public void A_broken_preferences_file_starts_with_default_settings_and_leaves_the_save_record_alone()
    {
        // Kept as one exact string because the last assertion compares the whole file; a rewrite
        // with the same values but other spacing would fail it.
        const string record = """{"moneyAmount":12,"mapsUnlocked":1,"playerLevel":4,"healthLevel":5,"damageLevel":6,"staminaLevel":7,"soulAmount":88,"selectedCharacter":2,"betrayedVillage":false,"skinsBought":{"FemaleSkin":false,"Rufus":true,"Hermit":false,"Catherine":false,"Scotty":false}}""";
        Directory.CreateDirectory(Path.Combine(folder, "savegames"));
        File.WriteAllText(Path.Combine(folder, "savegames", "data.json"), record);
        // The text breaks off inside the second entry, after a complete one that turns vsync off.
        // Vsync must still come out as true, so a damaged file is dropped whole and not read up to
        // the break.
        File.WriteAllText(Path.Combine(folder, "preferences.json"), """{"video.vsync": {"type": "int", "value": 0}, "video.uiSc""");

        var (host, menu, settings) = Start();
        // Created after the settings have started, to show that the save record still loads beside
        // the broken preferences.
        var save = ObjectBuilder.Create(host.World, "LocalSave").With<LocalSave>().Build().GetComponent<LocalSave>()!;

        Assert.True(settings.Vsync);
        Assert.Equal(1f, settings.UiScale);
        Assert.Equal(BlockMode.Hold, settings.BlockMode);
        Assert.Equal(["Space", "K"], settings.FindBinding("Roll")!.Keys);
        Assert.Equal("100 %", ValueText(menu, "AudioPanel/MusicSlider"));
        Assert.Equal(12, save.data.moneyAmount);
        Assert.Equal(1, save.data.mapsUnlocked);
        Assert.Equal(record, File.ReadAllText(Path.Combine(folder, "savegames", "data.json")));
    }
}
