/*
 * Checks how LocalSave reads, writes and repairs its JSON file in a real folder on disk. A test
 * usually puts a file in place with WriteSave and then calls Start, which builds a host and a
 * LocalSave that has read the file by the time it is returned. The folder belongs to the test and
 * not to a host, so a second Start acts as the next launch of the game over the same files.
 * Besides the record in memory, the tests compare the exact text of the file, its backup and the
 * copies put aside, and the notices shown to the player.
 */
using Duskwend.Engine.Content.Json;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Storage;
using Duskwend.Game.Flow;

namespace Duskwend.Game.Tests.Flow;

public sealed class LocalSaveTests : IDisposable
{
    /// <summary>
    /// Written in the same compact form and field order that the save itself produces, so a
    /// rewritten file can be compared with it character by character.
    /// </summary>
    private const string Sample =
        """{"moneyAmount":12,"mapsUnlocked":3,"playerLevel":4,"healthLevel":5,"damageLevel":6,"staminaLevel":7,"soulAmount":88,"selectedCharacter":2,"betrayedVillage":true,"skinsBought":{"FemaleSkin":false,"Rufus":true,"Hermit":false,"Catherine":false,"Scotty":false}}""";

    private readonly KeptFolder kept = new("save");

    private string SaveFolder => Path.Combine(folder, "savegames");

    private string SaveFile => Path.Combine(SaveFolder, "data.json");

    private string folder => kept.Path;

    public void Dispose() => kept.Dispose();

    /// <summary>
    /// The file has to be in place before this call, because the tests read save.data straight
    /// afterwards without stepping the host.
    /// </summary>
    private (HeadlessHost Host, LocalSave Save) Start()
    {
        var host = kept.Start();
        var save = ObjectBuilder.Create(host.World, "LocalSave").With<LocalSave>().Build().GetComponent<LocalSave>()!;
        return (host, save);
    }

    private void WriteSave(string text)
    {
        Directory.CreateDirectory(SaveFolder);
        File.WriteAllText(SaveFile, text);
    }

    /// <summary>
    /// Fails unless there is exactly one notice, so each use also proves that the player was not
    /// told twice.
    /// </summary>
    private static string OnlyNotice(HeadlessHost host)
    {
        Assert.Equal(1, host.World.Notices.Count);
        return host.World.Notices[0].Text;
    }

    private static string DefaultText => GameHost.Content.LoadText(LocalSave.DefaultResource)!;

    [Fact]
    public void First_start_creates_the_folder_and_the_file_with_the_default_text_unchanged()
    {
        var (host, save) = Start();

        Assert.Equal(SaveFile, save.path);
        Assert.Equal(DefaultText, File.ReadAllText(SaveFile));
        // Writing the parsed default gives back the very same text, so no field is lost or
        // reordered on the way through the record.
        Assert.Equal(DefaultText, DefinitionWriter.Write(save.data));
        Assert.Equal(0, save.data.mapsUnlocked);
        Assert.True(save.data.moneyAmount > 0);
        Assert.Equal(JsonData.SkinNames, save.data.skinsBought.Keys);
        Assert.DoesNotContain(true, save.data.skinsBought.Values);
        Assert.Equal(0, host.World.Notices.Count);
    }

    [Fact]
    public void A_file_without_skins_reads_all_five_unbought_and_an_extra_skin_is_kept_after_them()
    {
        WriteSave("""{"moneyAmount":5}""");
        var (_, save) = Start();
        Assert.Equal(JsonData.SkinNames, save.data.skinsBought.Keys);
        Assert.DoesNotContain(true, save.data.skinsBought.Values);

        // The file is replaced under a live save, and DeserializeData picks up the new content
        // without a restart.
        WriteSave("""{"skinsBought":{"Knight":true,"Hermit":true}}""");
        save.DeserializeData();
        // The file lists Knight before Hermit, yet the five known skins keep their fixed order and
        // the unknown one goes to the end.
        Assert.Equal([.. JsonData.SkinNames, "Knight"], save.data.skinsBought.Keys);
        Assert.True(save.data.skinsBought["Hermit"]);

        save.SerializeData();
        Assert.EndsWith("""Catherine":false,"Scotty":false,"Knight":true}}""", File.ReadAllText(SaveFile), StringComparison.Ordinal);
    }

    [Fact]
    public void Changing_the_coins_rewrites_the_whole_compact_file_keeping_untouched_fields_and_the_old_one_as_backup()
    {
        WriteSave(Sample);
        var (_, save) = Start();

        save.data.moneyAmount = 40;
        save.SerializeData();

        // Replacing one number in the sample gives the whole expected file, which proves that
        // every other field came through unchanged.
        Assert.Equal(Sample.Replace("\"moneyAmount\":12", "\"moneyAmount\":40", StringComparison.Ordinal), File.ReadAllText(SaveFile));
        // The backup is the file as it was before this write, with 12 coins, and no temporary file
        // stays behind.
        Assert.Equal(Sample, File.ReadAllText(SafeFile.BackupOf(SaveFile)));
        Assert.False(File.Exists(SafeFile.TemporaryOf(SaveFile)));
    }

    /// <summary>
    /// The second value is written to the file as it stands, except for deep, dir and locked, which
    /// choose a fault that the switch below sets up.
    /// </summary>
    [Theory]
    [InlineData("truncated", """{"moneyAmount":12,"mapsUnl""")]
    [InlineData("wrong types", """{"moneyAmount":"lots","skinsBought":[1,2]}""")]
    [InlineData("null map", """{"skinsBought":null}""")]
    [InlineData("huge number", """{"moneyAmount":99999999999999999999999}""")]
    [InlineData("deep nesting", "deep")]
    [InlineData("not an object", "[]")]
    [InlineData("directory", "dir")]
    [InlineData("unreadable", "locked")]
    public void A_broken_file_is_kept_aside_and_the_backup_is_used_with_one_log_line_and_one_notice(string fault, string text)
    {
        // The first value only names the case in the test results; the discard marks it as used.
        _ = fault;
        WriteSave(Sample);
        // The good copy is made before the damage, so each case starts with a readable backup
        // beside a broken file.
        File.Copy(SaveFile, SafeFile.BackupOf(SaveFile));
        FileStream? locked = null;
        switch (text)
        {
            case "deep":
                WriteSave("{\"skinsBought\":" + new string('[', 5000) + new string(']', 5000) + "}");
                break;
            case "dir":
                File.Delete(SaveFile);
                // The inner folder keeps the directory from being empty, so it cannot be removed
                // by a plain, non-recursive delete.
                Directory.CreateDirectory(Path.Combine(SaveFile, "inside"));
                break;
            case "locked":
                // FileShare.None makes other attempts to open the file fail for as long as this
                // handle is open.
                locked = new FileStream(SaveFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                break;
            default:
                WriteSave(text);
                break;
        }

        // In the cases without a lock the variable is null, which a using statement accepts;
        // otherwise the handle stays open until the checks inside are done.
        using (locked)
        {
            var (host, save) = Start();

            // The 12 coins can come only from the backup, since none of the broken files holds a
            // usable amount.
            Assert.Equal(12, save.data.moneyAmount);
            Assert.True(save.data.betrayedVillage);
            Assert.Single(host.LogLines.Lines, l => l.Message.Contains("Save file", StringComparison.Ordinal));
            Assert.Equal(LocalSave.BrokenNotice, OnlyNotice(host));
        }

        // Nothing is lost: the broken file is kept aside, and the good copy is the file again.
        Assert.Single(Directory.GetFileSystemEntries(SaveFolder, "data.json.broken-*"));
        Assert.Equal(Sample, File.ReadAllText(SaveFile));
    }

    [Fact]
    public void A_broken_file_without_a_backup_falls_back_to_the_default_record_and_later_reads_are_quiet()
    {
        WriteSave("{\"moneyAmount\":");
        var (host, save) = Start();

        Assert.Equal(DefaultText, File.ReadAllText(SaveFile));
        Assert.Equal(DefaultText, DefinitionWriter.Write(save.data));
        Assert.Equal(LocalSave.ResetNotice, OnlyNotice(host));
        Assert.Equal("{\"moneyAmount\":", File.ReadAllText(Assert.Single(Directory.GetFiles(SaveFolder, "data.json.broken-*"))));

        // The first read already put a sound default file in place, so this one finds nothing to
        // complain about and the count stays at 1.
        save.DeserializeData();
        Assert.Equal(1, host.World.Notices.Count);
    }

    [Fact]
    public void An_interrupted_write_leaves_the_old_file_readable()
    {
        WriteSave(Sample);

        // A crash before the rename leaves the temporary file behind; the old file is still the record.
        File.WriteAllText(SafeFile.TemporaryOf(SaveFile), "{\"moneyAm");
        var (host, save) = Start();
        Assert.Equal(12, save.data.moneyAmount);
        Assert.Equal(0, host.World.Notices.Count);

        // A crash between keeping the backup and the rename: the file itself is gone, its backup remains.
        save.data.moneyAmount = 30;
        // After this write the file holds 30 and the backup holds the sample with 12; with the
        // file deleted, the next start must return 12 and restore the sample as the file.
        save.SerializeData();
        File.Delete(SaveFile);
        var (_, again) = Start();
        Assert.Equal(12, again.data.moneyAmount);
        Assert.Equal(Sample, File.ReadAllText(SaveFile));
    }

    [Fact]
    public void A_refused_write_keeps_the_old_file_and_tells_the_player_once()
    {
        WriteSave(Sample);
        var (host, save) = Start();

        // The temporary file's place is taken by a folder, so the write fails before the old file is touched.
        Directory.CreateDirectory(SafeFile.TemporaryOf(SaveFile));
        save.data.moneyAmount = 99;
        save.SerializeData();
        // The second attempt fails like the first: each one leaves a log line, which makes two,
        // but the player gets a single notice.
        save.SerializeData();

        Assert.Equal(Sample, File.ReadAllText(SaveFile));
        Assert.Equal(LocalSave.WriteFailedNotice, OnlyNotice(host));
        Assert.Equal(2, host.LogLines.Lines.Count(l => l.Message.Contains("could not be written", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The read lifts -4 to 0 but lets 9 through; a list of 5 levels then lowers it to the last
    /// index, 4. An empty list gives 0 and not -1.
    /// </summary>
    [Fact]
    public void Maps_unlocked_is_clamped_to_zero_on_read_and_to_the_level_list_on_request()
    {
        WriteSave("""{"mapsUnlocked":-4}""");
        var (_, save) = Start();
        Assert.Equal(0, save.data.mapsUnlocked);

        WriteSave("""{"mapsUnlocked":9}""");
        save.DeserializeData();
        Assert.Equal(4, save.ClampMapsUnlocked(5));
        Assert.Equal(4, save.data.mapsUnlocked);
        Assert.Equal(0, save.ClampMapsUnlocked(0));
    }

    [Fact]
    public void A_text_that_is_not_a_record_is_refused_and_changes_nothing()
    {
        WriteSave(Sample);
        var (host, save) = Start();

        // The text is valid JSON, but true is no number, so the whole record is refused and
        // neither memory nor file changes.
        save.SetJsonDataString("{\"moneyAmount\":true}");

        Assert.Equal(12, save.data.moneyAmount);
        Assert.Equal(Sample, File.ReadAllText(SaveFile));
        Assert.True(host.LogLines.Contains("save record was refused"));
    }
}
