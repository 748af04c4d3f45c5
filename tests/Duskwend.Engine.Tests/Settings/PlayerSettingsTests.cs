/*
 * Checks how PlayerSettings reads stored preferences and counts changes. StartWith writes a
 * preferences file, then starts a host on that folder, so the settings system meets the stored
 * values as it would at a real start. The tests compare the resulting property, the warnings in
 * the log and the version counter. Each test case has its own temporary folder, removed on
 * disposal.
 */
using Duskwend.Engine.Diagnostics;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Settings;

namespace Duskwend.Engine.Tests.Settings;

public sealed class PlayerSettingsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "duskwend-prefs-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? host;

    public void Dispose()
    {
        // The host goes first, since it can still save its preferences into the folder while
        // closing.
        host?.Dispose();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Takes the inside of the JSON object without its braces; an empty entry gives a valid file
    /// with no settings. The file must exist before the host is created, because preferences are
    /// read at start.
    /// </summary>
    private PlayerSettings StartWith(string entry)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "preferences.json"), "{" + entry + "}");
        host = new HeadlessHost(new HeadlessOptions { ContentRoot = Path.GetTempPath(), DataFolder = folder });
        return host.World.GetSystem<PlayerSettings>();
    }

    /// <summary>
    /// Some bad values are replaced and others clamped: a frame cap of 75 gives 60, -5 gives 0, and
    /// quality 12 gives 2. A UI scale of 9 becomes 3 without a warning. The display mode ignores
    /// case but refuses the text "1", although enum parsing would accept a number.
    /// </summary>
    [Theory]
    [InlineData("\"video.displayMode\": {\"type\": \"string\", \"value\": \"Fullest\"}", "Windowed", true)]
    [InlineData("\"video.displayMode\": {\"type\": \"string\", \"value\": \"1\"}", "Windowed", true)]
    [InlineData("\"video.displayMode\": {\"type\": \"string\", \"value\": \"borderless\"}", "Borderless", false)]
    [InlineData("\"video.vsync\": {\"type\": \"int\", \"value\": 7}", "True", true)]
    [InlineData("\"video.frameCap\": {\"type\": \"int\", \"value\": 75}", "60", true)]
    [InlineData("\"video.frameCap\": {\"type\": \"int\", \"value\": -5}", "0", true)]
    [InlineData("\"video.uiScale\": {\"type\": \"string\", \"value\": \"big\"}", "1", true)]
    [InlineData("\"video.uiScale\": {\"type\": \"float\", \"value\": 9}", "3", false)]
    [InlineData("\"controls.blockMode\": {\"type\": \"string\", \"value\": \"Toggle\"}", "Toggle", false)]
    [InlineData("\"video.quality\": {\"type\": \"int\", \"value\": 12}", "2", true)]
    public void A_stored_value_of_the_wrong_kind_or_range_falls_back_or_is_clamped(string entry, string expected, bool warns)
    {
        var settings = StartWith(entry);
        // Cuts the key out between the first two quotes, so the row for the frame cap yields
        // video.frameCap.
        var key = entry[1..entry.IndexOf('"', 1)];
        // The last arm serves the block mode, so a row with another new key needs its own arm.
        var actual = key switch
        {
            PlayerSettings.DisplayModeKey => settings.DisplayMode.ToString(),
            PlayerSettings.VsyncKey => settings.Vsync.ToString(),
            PlayerSettings.FrameCapKey => settings.FrameCap.ToString(System.Globalization.CultureInfo.InvariantCulture),
            PlayerSettings.UiScaleKey => settings.UiScale.ToString(System.Globalization.CultureInfo.InvariantCulture),
            PlayerSettings.QualityKey => settings.QualityLevel.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => settings.BlockMode.ToString(),
        };

        Assert.Equal(expected, actual);
        // The warning must name the key, and rows marked false require that no such warning
        // exists.
        Assert.Equal(warns, host!.LogLines.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains(key, StringComparison.Ordinal)));
    }

    [Fact]
    public void Setting_a_value_moves_the_version_once_and_an_unchanged_one_not_at_all()
    {
        var settings = StartWith("");
        var start = settings.Version;
        settings.Vsync = false;
        settings.Vsync = false;
        settings.FrameCap = 144;
        settings.UiScale = float.NaN;
        // Vsync and the frame cap count one each. The repeated false and the NaN scale, which
        // leaves the scale at 1, count nothing.
        Assert.Equal(start + 2, settings.Version);
        Assert.Equal(1f, settings.UiScale);
        // Vsync is stored as an integer; the fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, host!.World.Preferences.GetInt(PlayerSettings.VsyncKey, -1));
    }
}
