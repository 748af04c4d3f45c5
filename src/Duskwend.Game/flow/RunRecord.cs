using Duskwend.Engine.Content;
using Duskwend.Engine.Content.Json;
using Duskwend.Engine.Core;
using Duskwend.Engine.Storage;

namespace Duskwend.Game.Flow;

/// <summary>
/// The run's clock as kept beside the save record (<see cref="RelativePath"/>), so quitting and continuing goes
/// on from where it stood: the run's game time and the levels left behind so far.
/// </summary>
public sealed class RunRecord
{
    /// <summary>The file, in the data folder next to the save record.</summary>
    public const string RelativePath = "savegames/run.json";

    /// <summary>Seconds of the run so far.</summary>
    public double runTime;

    /// <summary>The levels the run left behind, in order, each with the run's time as it was left.</summary>
    public List<RunSplit> runSplits = [];

    /// <summary>
    /// The record in the world's data folder; a new one when there is none. A broken file is set aside (one log
    /// line) and the backup or a new record used; a time that is no time reads as 0 with a log line.
    /// </summary>
    public static RunRecord Load(World world)
    {
        var loaded = SafeFile.Load(world.Data.PathOf(RelativePath), text => DefinitionReader.Read<RunRecord>(text, RelativePath, ReadMode.Lenient), world.Log, "Run file");
        var record = loaded.Value ?? new RunRecord();
        record.runSplits ??= [];
        if (!double.IsFinite(record.runTime) || record.runTime < 0d)
        {
            world.Log.Warning($"{RelativePath}: runTime {record.runTime} is no time; the run's clock starts from 0.");
            record.runTime = 0d;
        }

        record.runSplits.RemoveAll(static s => s is null || s.level is null || !double.IsFinite(s.time));
        return record;
    }

    /// <summary>Writes the record whole (crash-safe); a disk that refuses it is a log line, the game goes on.</summary>
    public void Save(World world)
    {
        try
        {
            var path = world.Data.PathOf(RelativePath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            SafeFile.Write(path, DefinitionWriter.Write(this));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"The run's clock could not be saved to {RelativePath}: {ex.Message}");
        }
    }
}

/// <summary>One level of a run: its scene and the run's time at its end.</summary>
public sealed class RunSplit
{
    public string level = "";

    /// <summary>Seconds of the run when the level was left.</summary>
    public double time;
}
