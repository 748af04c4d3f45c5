/*
 * Feeds thermal warnings to a headless game and checks how the graphics quality, the stored
 * choice, the notices and the settings page respond. The constructor starts a host and makes an
 * injected device the provider of ThermalStatus, and Report changes that device's level and steps
 * the host until it has been polled. The tests then read the result from PlayerSettings, which
 * they share with the running game. Any provider has to be in place before the objects that react
 * to warnings are created.
 */
using Duskwend.Engine.Device;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Settings;
using Duskwend.Engine.UI;
using Duskwend.Game.Device;
using Duskwend.Game.UI;

namespace Duskwend.Game.Tests.Device;

/// <summary>The quality follows the device's thermal warnings down, and only down.</summary>
public sealed class ThermalQualityTests : IDisposable
{
    private readonly KeptFolder kept = new("thermal");
    private readonly InjectedThermalLevel device = new(ThermalWarningLevel.NoWarning, "a test");
    private readonly HeadlessHost host;
    private readonly PlayerSettings settings;

    public ThermalQualityTests()
    {
        host = kept.Start();
        host.World.GetSystem<ThermalStatus>().UseProvider(device);
        settings = host.World.GetSystem<PlayerSettings>();
    }

    public void Dispose() => kept.Dispose();

    /// <summary>The device reports a level; a second later the game has read it.</summary>
    private void Report(int level)
    {
        device.Level = (ThermalWarningLevel)level;
        // The extra 0.05 s carries the clock past the poll interval, so the new level has been
        // read when the step returns.
        host.StepSeconds(ThermalStatus.PollSeconds + 0.05f);
    }

    /// <summary>
    /// In the second row a choice of 2 falls to 1 at warning 1 and to 0 at warning 2, then stays at
    /// 0 through the cooler levels 0, 1 and 0. In the row with choice 1, warning 1 asks for nothing
    /// lower, so the quality does not move.
    /// </summary>
    public static TheoryData<int, string, string> Warnings => new()
    {
        // the quality the player chose, the levels the device reports one after another, the quality after each
        { 2, "1 2", "1 0" },
        { 2, "1 2 0 1 0", "1 0 0 0 0" },
        { 2, "2 1", "0 0" },
        { 2, "1 0 1", "1 1 1" },
        { 1, "1", "1" },
        { 0, "1 2", "0 0" },
    };

    [Theory]
    [MemberData(nameof(Warnings))]
    public void Warnings_lower_the_quality_and_never_raise_it_nor_overwrite_the_players_choice(int chosen, string reported, string expected)
    {
        settings.QualityLevel = chosen;
        // Read after the choice is set and before any warning, so the same read at the end shows
        // whether a drop was written over it.
        var stored = host.World.Preferences.GetInt(PlayerSettings.QualityKey, -1);
        host.World.CreateObject("DevicePerformance").AddComponent<GameOptimization>().Object.AddComponent<ChangeQualityIfThrottling>();
        host.Step();

        var qualities = new List<string>();
        foreach (var level in reported.Split(' '))
        {
            Report(int.Parse(level, System.Globalization.CultureInfo.InvariantCulture));
            qualities.Add(settings.QualityLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(expected, string.Join(' ', qualities));
        // One notice per drop, none for a warning that changes nothing.
        var drops = 0;
        // Counting starts from the player's choice, so a drop on the first report counts too: "2
        // 1" from 2 gives 0 and 0, which is one drop and one notice.
        var last = chosen.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var q in qualities)
        {
            drops += q != last ? 1 : 0;
            last = q;
        }

        Assert.Equal(drops, host.World.Notices.Count);
        Assert.Equal(stored, host.World.Preferences.GetInt(PlayerSettings.QualityKey, -1));
        // A row that starts at 0 never dropped, so the effects of a drop are checked only where
        // the choice was higher.
        if (settings.QualityLevel == 0 && chosen > 0)
        {
            // Low casts no shadows, and the shadow map waits for a full change while the device is hot.
            Assert.False(settings.Shadows);
            Assert.Equal(2048, settings.Quality.Applied.ShadowMapSize);
        }
    }

    [Fact]
    public void Without_a_thermal_service_nothing_subscribes_and_the_quality_stays()
    {
        // A second host from the same folder, on which UseProvider is not called, so the injected
        // device does not reach it.
        var bare = kept.Start();
        var thermal = bare.World.GetSystem<ThermalStatus>();
        bare.LoadScene("SewersScene");
        bare.Step(120);

        var optimization = bare.World.FindObjectOfType<GameOptimization>()!;
        Assert.Null(optimization.ap);
        Assert.Equal(0, thermal.ThermalEvent.Count);
        Assert.Equal(2, bare.World.GetSystem<PlayerSettings>().QualityLevel);
    }

    [Fact]
    public void Every_level_hears_the_device_a_level_started_warm_drops_at_once_and_a_load_raises_nothing()
    {
        // Warm already before the first level: it drops on its first frame, not on the next change.
        device.Level = ThermalWarningLevel.ThrottlingImminent;
        // Polling by hand makes the warm level known before the scene loads, without waiting for
        // the interval.
        host.World.GetSystem<ThermalStatus>().Poll();
        host.LoadScene("SewersScene");
        host.Step();
        Assert.Equal(1, settings.QualityLevel);

        Report(2);
        Assert.Equal(0, settings.QualityLevel);

        // The quality is already 0 when the second level loads. Neither the load, the cool report
        // nor warning 1, which alone would mean quality 1, may lift it.
        host.LoadScene("BossFightArena");
        host.Step();
        Report(0);
        Report(1);
        Assert.Equal(0, settings.QualityLevel);
        Assert.NotNull(host.World.FindObjectOfType<GameOptimization>()!.ap);
    }

    [Fact]
    public void The_settings_page_shows_the_lowered_quality()
    {
        host.LoadScene("SewersScene");
        host.Step(2);
        SettingsMenu menu;
        using (host.World.Enter())
        {
            PauseMenu.Instance!.Pause();
            PauseMenu.Instance.OpenSettings();
            menu = host.World.FindObjectOfType<SettingsMenu>()!;
        }

        menu.ShowVideo();
        host.Step();
        string Shown(string button) => menu.Transform.Find($"VideoPanel/{button}/Value")!.Object.GetComponent<UILabel>()!.Text;
        Assert.Equal("High", Shown("QualityButton"));

        // The page stays open and is not shown again, so the labels have to change through the
        // drop itself.
        Report(2);
        Assert.Equal("Low", Shown("QualityButton"));
        Assert.Equal("Off", Shown("ShadowsButton"));
        Assert.Equal("Your device is too hot: graphics quality lowered to Low.", host.World.Notices[0].Text);
    }
}
