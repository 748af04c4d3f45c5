using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Diagnostics;
using Duskwend.Engine.Loading;

namespace Duskwend.Engine.Replays;

/// <summary>How a replay played without a window.</summary>
/// <param name="Verdict">The one line to show: clean, or where it departed.</param>
/// <param name="Departure">Where it departed, or null for a clean replay.</param>
/// <param name="Frames">Frames played.</param>
/// <param name="FinalHash">The replayed world's state hash when it stopped.</param>
public sealed record HeadlessReplayResult(string Verdict, ReplayDeparture? Departure, long Frames, ulong FinalHash);

/// <summary>
/// Plays a recording without a window, in a throwaway data folder that holds the recorded preferences and
/// save record (so replaying never touches the player's own), and stops at the first departure.
/// </summary>
public static class HeadlessReplay
{
    /// <summary>Plays the recording; the world's log goes to <paramref name="log"/> when given.</summary>
    /// <exception cref="ReplayFileException">The recorded start scene is not in this game's content.</exception>
    public static HeadlessReplayResult Play(ReplayRecording recording, ContentLibrary? content = null, ILogSink? log = null)
    {
        var folder = CreateDataFolder(recording.Header);
        try
        {
            using var world = CreateWorld(recording.Header, folder, content, log);
            try
            {
                world.Scenes.Load(recording.Header.Scene);
            }
            catch (Exception ex) when (ex is SceneNotFoundException or ContentException)
            {
                throw new ReplayFileException($"{recording.File}: its start scene '{recording.Header.Scene}' cannot be loaded: {ex.Message}");
            }

            var player = new ReplayPlayer(recording, world);
            while (!player.Finished && player.Departure is null)
            {
                world.Step(player.BeginFrame());
                player.EndFrame();
            }

            return new HeadlessReplayResult(player.Verdict(), player.Departure, player.Frame, WorldStateHash.Compute(world));
        }
        finally
        {
            DeleteDataFolder(folder);
        }
    }

    /// <summary>
    /// A world for a replay: the recording's seed, the given data folder, component errors logged and the
    /// frame going on as in the game, and scene files read on a frame that does not depend on the machine.
    /// </summary>
    public static World CreateWorld(ReplayHeader header, string dataFolder, ContentLibrary? content = null, ILogSink? log = null)
    {
        var world = new World(new WorldOptions
        {
            Seed = header.Seed,
            Content = content,
            DataFolder = dataFolder,
            LogSinks = log is null ? [] : [log],
        });
        world.GetSystem<SceneLoader>().WaitForReading = true;
        return world;
    }

    /// <summary>A fresh temporary data folder holding the recording's data files.</summary>
    public static string CreateDataFolder(ReplayHeader header)
    {
        var folder = Path.Combine(Path.GetTempPath(), "duskwend-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        header.WriteDataFiles(folder);
        return folder;
    }

    /// <summary>Removes a folder made by <see cref="CreateDataFolder"/>; one still in use is left to the system.</summary>
    public static void DeleteDataFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (IOException)
        {
            // The system's temporary folder is cleared in time.
        }
    }
}
