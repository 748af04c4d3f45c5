using Duskwend.Engine.Content;
using Duskwend.Engine.Content.Json;
using Duskwend.Engine.Core;
using Duskwend.Engine.Storage;

namespace Duskwend.Game.Flow;

/// <summary>
/// Owns the save file "savegames/data.json" in the data folder: creates it from the default record on
/// first use, reads it into <see cref="data"/> and writes the record back whole. Every write goes through
/// <see cref="SafeFile"/>, so a crash never leaves half a file, and a broken file is moved aside and
/// replaced by the last good copy or the default record, with one log line and one notice on screen.
/// </summary>
public sealed class LocalSave : Component
{
    /// <summary>The text resource read when <see cref="defaultJson"/> is empty.</summary>
    public const string DefaultResource = "default_data";

    /// <summary>The file's place in the data folder.</summary>
    public const string RelativePath = "savegames/data.json";

    /// <summary>What the player is told when the file was broken.</summary>
    public const string BrokenNotice = "Your save file could not be read. It was kept aside, and the game goes on from the last good copy.";

    /// <summary>What the player is told when the file was broken and no good copy was left.</summary>
    public const string ResetNotice = "Your save file could not be read. It was kept aside, and the game starts a new record.";

    /// <summary>What the player is told when the disk refused a write.</summary>
    public const string WriteFailedNotice = "Your progress could not be saved. The game goes on, and saves again at the next chance.";

    /// <summary>The default record's JSON text; the resource "default_data" when empty.</summary>
    public string defaultJson = "";

    private bool prepared;
    private bool toldBroken;
    private bool toldWriteFailed;

    /// <summary>The save file's full path; fixed when the component is created.</summary>
    public string path { get; private set; } = "";

    /// <summary>The record last read or set. It is read when the component is created, so other components may use it from their own creation on.</summary>
    public JsonData data { get; private set; } = new();

    /// <summary>Makes sure the folder and the file exist, creating the file with the default record (or restoring its backup) when it is missing.</summary>
    public void CheckFileExistance()
    {
        Prepare();
        var folder = System.IO.Path.GetDirectoryName(path)!;
        try
        {
            if (File.Exists(folder))
            {
                var aside = SafeFile.SetAside(folder);
                Log.Error($"A file stood where the save folder {folder} belongs; kept as {aside ?? "(could not be moved)"}.");
            }

            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ReportWriteFailure(ex);
            return;
        }

        if (File.Exists(path) || Directory.Exists(path))
        {
            return;
        }

        if (File.Exists(SafeFile.BackupOf(path)))
        {
            ReadFile();
            return;
        }

        // The default text goes down in one write, never an empty file first: a crash in between would
        // leave a broken file for the next start.
        SetJsonDataString(defaultJson);
        if (World.Services.Get<CloudSaves>() is { } cloud && cloud.GetIfLoggedIn())
        {
            cloud.LoadDataFromCloud();
        }
    }

    /// <summary>Reads the file (creating it first when missing) and replaces <see cref="data"/> with its record.</summary>
    public void DeserializeData()
    {
        CheckFileExistance();
        ReadFile();
    }

    /// <summary>Writes <see cref="data"/> to the file whole, in compact form and declaration order.</summary>
    public void SerializeData()
    {
        Prepare();
        WriteFile(DefinitionWriter.Write(data));
        // CloudSaves.Instance of this save's own world, even for a call from outside a frame.
        World.Services.Get<CloudSaves>()?.SaveDataToCloud();
    }

    /// <summary>
    /// Replaces <see cref="data"/> with the record in the text and writes the text to the file verbatim.
    /// Text that is not a record changes nothing (a log line says why).
    /// </summary>
    public void SetJsonDataString(string jsonString)
    {
        Prepare();
        try
        {
            data = Parse(jsonString, "save text");
        }
        catch (Exception ex) when (ex is ContentException or FormatException)
        {
            Log.Error($"A save record was refused: {ex.Message}");
            return;
        }

        WriteFile(jsonString);
    }

    /// <summary>
    /// Keeps <see cref="JsonData.mapsUnlocked"/> inside a level list of the given length and returns it;
    /// a value outside is moved to the nearest end with a log line (an empty list gives 0).
    /// </summary>
    public int ClampMapsUnlocked(int levelCount)
    {
        var clamped = ClampLevel(data.mapsUnlocked, levelCount);
        if (clamped != data.mapsUnlocked)
        {
            Log.Warning($"The save's mapsUnlocked {data.mapsUnlocked} is outside the {levelCount} levels; {clamped} is used.");
            data.mapsUnlocked = clamped;
        }

        return clamped;
    }

    /// <summary>A level index kept inside a list of the given length (0 for an empty one).</summary>
    public static int ClampLevel(int index, int levelCount) => Math.Clamp(index, 0, Math.Max(levelCount - 1, 0));

    protected override void OnCreate()
    {
        Prepare();
        DeserializeData();
    }

    private void Prepare()
    {
        if (prepared)
        {
            return;
        }

        prepared = true;
        path = World.Data.PathOf(RelativePath);
        if (string.IsNullOrEmpty(defaultJson))
        {
            defaultJson = World.Content.LoadText(DefaultResource) ?? "";
        }

        try
        {
            Parse(defaultJson, $"text resource \"{DefaultResource}\"");
        }
        catch (Exception ex) when (ex is ContentException or FormatException)
        {
            // Without a usable default the record starts from its construction defaults, never from nothing.
            Log.Error($"The default save record is not usable ({ex.Message}); the record's own defaults are used.");
            defaultJson = DefinitionWriter.Write(new JsonData());
        }
    }

    private void ReadFile()
    {
        var loaded = SafeFile.Load(path, text => Parse(text, path), Log, "Save file");
        if (loaded.Value is { } record)
        {
            data = record;
        }
        else if (loaded.WasBroken)
        {
            SetJsonDataString(defaultJson);
        }

        if (loaded.WasBroken && !toldBroken)
        {
            toldBroken = true;
            World.Notices.Post(loaded.Source == SafeFileSource.Backup ? BrokenNotice : ResetNotice);
        }
    }

    private void WriteFile(string text)
    {
        try
        {
            SafeFile.Write(path, text);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ReportWriteFailure(ex);
        }
    }

    private void ReportWriteFailure(Exception ex)
    {
        Log.Error($"The save file {path} could not be written: {ex.Message}");
        if (!toldWriteFailed)
        {
            toldWriteFailed = true;
            World.Notices.Post(WriteFailedNotice);
        }
    }

    private static JsonData Parse(string text, string file)
    {
        var record = DefinitionReader.Read<JsonData>(text, file, ReadMode.Lenient);
        if (record.skinsBought is null)
        {
            throw new FormatException($"{file}: skinsBought is null, not a map of skin names");
        }

        record.mapsUnlocked = Math.Max(record.mapsUnlocked, 0);
        return record;
    }
}
