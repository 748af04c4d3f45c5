namespace Duskwend.Engine.Replays;

/// <summary>What a replay starts from: the build that recorded it, the seed, the scene and the data folder.</summary>
public sealed class ReplayHeader
{
    /// <summary>The game's version; a replay plays only in the version that recorded it.</summary>
    public required string GameVersion { get; init; }

    /// <summary>The world's random seed.</summary>
    public required int Seed { get; init; }

    /// <summary>The scene the session started in.</summary>
    public required string Scene { get; init; }

    /// <summary>The frame time every frame was stepped with, or 0 when frames followed the clock.</summary>
    public float FixedFrameTime { get; init; }

    /// <summary>
    /// The data-folder files the session started with (preferences, the save record), by path inside the
    /// folder; a replay plays in a throwaway folder holding exactly these.
    /// </summary>
    public IReadOnlyDictionary<string, byte[]> DataFiles { get; init; } = new Dictionary<string, byte[]>();

    /// <summary>Reads the files a session starts from out of a data folder.</summary>
    public static Dictionary<string, byte[]> ReadDataFiles(string dataFolder)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var name in ReplayFormat.DataFiles)
        {
            var path = Path.Combine(dataFolder, name);
            if (File.Exists(path))
            {
                files[name] = File.ReadAllBytes(path);
            }
        }

        return files;
    }

    /// <summary>Writes the recorded data files into a (fresh) folder a replay then plays in.</summary>
    public void WriteDataFiles(string dataFolder)
    {
        foreach (var (name, bytes) in DataFiles)
        {
            // Names were checked against the known list when the file was read.
            var path = Path.Combine(dataFolder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }
}
