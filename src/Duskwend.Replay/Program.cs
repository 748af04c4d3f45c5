using Duskwend.Engine.Diagnostics;
using Duskwend.Engine.Replays;
using Duskwend.Game;

namespace Duskwend.Replay;

/// <summary>
/// Plays a replay file without a window and says whether the game still plays it the way it was recorded:
/// <c>dotnet Duskwend.Replay.dll FILE</c>. Exit codes: 0 clean, 2 bad command line, 3 a file it cannot play,
/// 4 the replay departed from the recording.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] is "--help" or "-h")
        {
            Console.WriteLine("Usage: Duskwend.Replay FILE");
            Console.WriteLine("Plays a replay recorded with 'Duskwend --record FILE' without a window, then prints whether it");
            Console.WriteLine("played clean or where the replayed state first departed from the recorded one.");
            Console.WriteLine("Exit codes: 0 clean, 2 bad command line, 3 a file it cannot play, 4 the replay departed.");
            return 0;
        }

        if (args.Length != 1 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine("duskwend-replay: give one replay file. Try 'Duskwend.Replay --help'.");
            return 2;
        }

        ReplayRecording recording;
        try
        {
            recording = ReplayRecording.Load(args[0], GameBuild.Version);
        }
        catch (ReplayFileException ex)
        {
            Console.Error.WriteLine($"duskwend-replay: {ex.Message}");
            return 3;
        }

        HeadlessReplayResult result;
        try
        {
            result = HeadlessReplay.Play(recording, log: new ProblemLines());
        }
        catch (ReplayFileException ex)
        {
            Console.Error.WriteLine($"duskwend-replay: {ex.Message}");
            return 3;
        }

        Console.WriteLine(result.Verdict);
        Console.WriteLine($"final state hash {result.FinalHash:x16} after {result.Frames} frames");
        return result.Departure is null ? 0 : 4;
    }

    /// <summary>Warnings and errors go to stderr as they are logged; the rest is the game's chatter.</summary>
    private sealed class ProblemLines : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level >= LogLevel.Warning)
            {
                Console.Error.WriteLine($"[{level}] {message}");
            }
        }
    }
}
