/*
 * Checks that preferences and data files survive restarts, damage and bad input. Preferences are
 * tested through whole hosts: starting a second host on the same folder plays the part of
 * restarting the game. DataFolder is also tested directly for its path checks, writes and setting
 * aside of files. All hosts in one test case share one temporary folder, so each must be disposed
 * before the next one opens it.
 */
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Storage;

namespace Duskwend.Engine.Tests.Storage;

public sealed class StorageTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "duskwend-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Each call starts a new host on the same folder; whatever it knows of earlier runs comes from
    /// disk.
    /// </summary>
    private HeadlessHost Host() => new(new HeadlessOptions { ContentRoot = TestWorld.EmptyContent, DataFolder = folder });

    [Fact]
    public void Preferences_survive_a_restart_with_their_kinds()
    {
        // The block ends before the second host starts. There is no Save call, so closing the host
        // is what writes the values.
        using (var first = Host())
        {
            var prefs = first.World.Preferences;
            prefs.SetInt("FIRST_TIME", 1);
            prefs.SetFloat("MusicVolume", 0.25f);
            prefs.SetString("Name", "Knight");
        }

        using var second = Host();
        var again = second.World.Preferences;
        Assert.Equal(1, again.GetInt("FIRST_TIME"));
        Assert.Equal(0.25f, again.GetFloat("MusicVolume"));
        Assert.Equal("Knight", again.GetString("Name"));

        // A key read as the wrong kind gives the fallback, not a converted value.
        Assert.Equal(-1, again.GetInt("MusicVolume", -1));
        Assert.False(again.HasKey("Missing"));
    }

    [Fact]
    public void A_broken_preferences_file_is_kept_aside_and_defaults_are_used_and_the_player_is_told_once()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "preferences.json"), "{ not json");

        using var host = Host();

        Assert.False(host.World.Preferences.HasKey("FIRST_TIME"));
        // The ending after "broken-" varies, hence the pattern. BrokenFileKeptAs must hold the
        // full path of that one file.
        var aside = Assert.Single(Directory.GetFiles(folder, "preferences.json.broken-*"));
        Assert.Equal(aside, host.World.Preferences.BrokenFileKeptAs);
        Assert.Single(host.LogLines.Lines, l => l.Message.Contains("Preferences file", StringComparison.Ordinal));
        Assert.Equal(1, host.World.Notices.Count);
        Assert.Contains("settings file could not be read", host.World.Notices[0].Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers text that is not JSON, valid JSON whose value does not match its declared type, and
    /// an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"FIRST_TIME\":{\"type\":\"int\",\"value\":\"one\"}}")]
    [InlineData("")]
    public void A_broken_preferences_file_falls_back_to_its_backup_so_first_time_survives(string broken)
    {
        using (var first = Host())
        {
            first.World.Preferences.SetInt("FIRST_TIME", 1);
            // An explicit save followed by the one at closing gives two saves. The backup
            // therefore holds FIRST_TIME but not the later MusicVolume, which is why only the
            // first is checked below.
            first.World.Preferences.Save();
            first.World.Preferences.SetFloat("MusicVolume", 0.5f);
        }

        // The second save kept the first as the backup; now the file itself breaks.
        var file = Path.Combine(folder, "preferences.json");
        File.WriteAllText(file, broken);

        using (var host = Host())
        {
            Assert.Equal(1, host.World.Preferences.GetInt("FIRST_TIME"));
            Assert.True(host.World.Preferences.RestoredFromBackup);
            // The damaged text is kept unchanged, so nothing the player had is lost by the
            // restore.
            Assert.Equal(broken, File.ReadAllText(Assert.Single(Directory.GetFiles(folder, "preferences.json.broken-*"))));
            Assert.Single(host.LogLines.Lines, l => l.Message.Contains("Preferences file", StringComparison.Ordinal));
            Assert.Equal(1, host.World.Notices.Count);
            Assert.Contains("last good copy", host.World.Notices[0].Text, StringComparison.Ordinal);
        }

        // The backup was written back as the file, so the next start is quiet.
        using var again = Host();
        Assert.Equal(1, again.World.Preferences.GetInt("FIRST_TIME"));
        Assert.Equal(0, again.World.Notices.Count);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_float_that_is_not_finite_is_refused_and_the_file_still_saves(float value)
    {
        using (var host = Host())
        {
            host.World.Preferences.SetFloat("MUSIC_VOLUME", 0.5f);
            // The refused value must leave the earlier 0.5 in place. JSON has no number for NaN or
            // infinity, so storing one would endanger the whole file.
            host.World.Preferences.SetFloat("MUSIC_VOLUME", value);
            Assert.Equal(0.5f, host.World.Preferences.GetFloat("MUSIC_VOLUME"));
            Assert.True(host.LogLines.Contains("'MUSIC_VOLUME' was not set"));
        }

        using var again = Host();
        Assert.Equal(0.5f, again.World.Preferences.GetFloat("MUSIC_VOLUME"));
    }

    [Fact]
    public void A_sound_preferences_file_leaves_no_notice()
    {
        // No preferences file exists yet, so a first start must count as normal and not as damage.
        using var host = Host();

        Assert.Null(host.World.Preferences.BrokenFileKeptAs);
        Assert.Equal(0, host.World.Notices.Count);
    }

    /// <summary>
    /// Covers climbing out directly, climbing out through a subfolder, an absolute path and an
    /// empty one. Path.Combine alone would let the absolute path replace the folder.
    /// </summary>
    [Theory]
    [InlineData("../escape.json")]
    [InlineData("savegames/../../escape.json")]
    [InlineData("/tmp/abs.json")]
    [InlineData("")]
    public void Data_folder_paths_cannot_leave_the_folder(string relative)
    {
        var data = new DataFolder(folder);
        Assert.Throws<ArgumentException>(() => data.PathOf(relative));
    }

    [Fact]
    public void Data_folder_writes_whole_files_and_sets_broken_ones_aside()
    {
        var data = new DataFolder(folder);
        // Neither the folder nor savegames exists yet, so the write has to create both.
        data.WriteText("savegames/data.json", "{}");
        Assert.Equal("{}", data.ReadText("savegames/data.json"));
        // No temporary file may remain beside the finished one.
        Assert.False(File.Exists(data.PathOf("savegames/data.json") + ".tmp"));

        // SetAside moves the file and returns a name that FileExists accepts. Afterwards the old
        // name reads as null, without an exception.
        var aside = data.SetAside("savegames/data.json");
        Assert.False(data.FileExists("savegames/data.json"));
        Assert.True(data.FileExists(aside));
        Assert.Null(data.ReadText("savegames/data.json"));
    }
}
