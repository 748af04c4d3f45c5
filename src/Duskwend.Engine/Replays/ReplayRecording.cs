namespace Duskwend.Engine.Replays;

/// <summary>A replay file that cannot be played: not a replay, from another version, broken or cut short.</summary>
public sealed class ReplayFileException(string message) : Exception(message);

/// <summary>
/// A replay file read into memory and checked from end to end before anything plays, so a broken or cut
/// file is refused at once with where it breaks, never halfway through a replay.
/// </summary>
public sealed class ReplayRecording
{
    private ReplayRecording(string file, ReplayHeader header, byte[] bytes, int bodyStart, List<string> names, long frames, ulong finalHash, int hashes)
    {
        File = file;
        Header = header;
        Bytes = bytes;
        BodyStart = bodyStart;
        Names = names;
        FrameCount = frames;
        FinalHash = finalHash;
        HashCount = hashes;
    }

    /// <summary>The file it was read from, for messages.</summary>
    public string File { get; }

    /// <summary>What the session started from.</summary>
    public ReplayHeader Header { get; }

    /// <summary>How many frames it holds.</summary>
    public long FrameCount { get; }

    /// <summary>The state hash after the last frame.</summary>
    public ulong FinalHash { get; }

    /// <summary>How many state hashes it holds (one before the first frame, then one a second).</summary>
    public int HashCount { get; }

    /// <summary>The names of the recorded actions and axes, by their id in the file.</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>The screen the first frame saw: its size in pixels and the interface scale (z).</summary>
    public System.Numerics.Vector3 StartScreen { get; private init; }

    internal byte[] Bytes { get; }

    internal int BodyStart { get; }

    /// <summary>Reads and checks a replay file.</summary>
    /// <exception cref="ReplayFileException">The file is missing, unreadable, foreign, from another version, broken or cut short.</exception>
    public static ReplayRecording Load(string path, string gameVersion)
    {
        byte[] bytes;
        try
        {
            bytes = System.IO.File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFileException($"{path}: cannot be read: {ex.Message}");
        }

        return Read(bytes, path, gameVersion);
    }

    /// <summary>Checks a replay held in memory; <paramref name="file"/> names it in messages.</summary>
    /// <exception cref="ReplayFileException">The bytes are not a replay this version can play.</exception>
    public static ReplayRecording Read(byte[] bytes, string file, string gameVersion)
    {
        var reader = new ReplayReader(bytes, file);
        if (bytes.Length < ReplayFormat.Mark.Length || !bytes.AsSpan(0, ReplayFormat.Mark.Length).SequenceEqual(ReplayFormat.Mark))
        {
            throw new ReplayFileException($"{file}: not a Duskwend replay (it does not start with the replay mark).");
        }

        reader.Position = ReplayFormat.Mark.Length;
        var format = reader.Count("format version");
        var version = reader.Text("game version");
        if (format != ReplayFormat.Version || version != gameVersion)
        {
            throw new ReplayFileException(
                $"{file}: recorded by Duskwend {version} (replay format {format}); this is Duskwend {gameVersion} (replay format {ReplayFormat.Version}), which cannot play it. Play it with the version that recorded it.");
        }

        var seed = reader.Int("seed");
        var scene = reader.Text("scene");
        var fixedFrame = reader.Float("fixed frame time");
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var fileCount = reader.Count("data file count");
        for (var i = 0; i < fileCount; i++)
        {
            var name = reader.Text("data file name");
            if (Array.IndexOf(ReplayFormat.DataFiles, name) < 0 || files.ContainsKey(name))
            {
                throw reader.Broken($"data file '{name}' is not one a replay carries ({string.Join(", ", ReplayFormat.DataFiles)})");
            }

            files[name] = reader.Bytes(reader.Count("data file length", ReplayFormat.MaxDataFile), "data file " + name);
        }

        if (scene.Length == 0)
        {
            throw reader.Broken("the start scene is empty");
        }

        var header = new ReplayHeader { GameVersion = version, Seed = seed, Scene = scene, FixedFrameTime = fixedFrame, DataFiles = files };
        var bodyStart = reader.Position;
        var names = new List<string>();
        var cursor = new ReplayCursor(reader, names);
        var screen = cursor.Screen;
        while (true)
        {
            switch (cursor.Next())
            {
                case ReplayCursor.Record.End:
                    if (reader.Position != bytes.Length)
                    {
                        throw reader.Broken("there is more after the end mark");
                    }

                    return new ReplayRecording(file, header, bytes, bodyStart, names, cursor.Frames, cursor.EndHash, cursor.Hashes) { StartScreen = screen };
                case ReplayCursor.Record.Frame:
                    if (cursor.Frames == 1)
                    {
                        screen = cursor.Screen;
                    }

                    break;
                case ReplayCursor.Record.Hash:
                    break;
            }
        }
    }
}
