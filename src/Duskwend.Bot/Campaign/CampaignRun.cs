using System.Diagnostics;
using System.Globalization;
using System.Text;
using Duskwend.Engine.Content;
using Duskwend.Engine.Hosting;

namespace Duskwend.Bot.Campaign;

/// <summary>How a headless campaign run is set up.</summary>
public sealed class CampaignRunOptions
{
    /// <summary>The world's seed.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The bot's choices (reservoir: fix or destroy).</summary>
    public IReadOnlyDictionary<string, string> Choices { get; init; } = new Dictionary<string, string> { ["reservoir"] = "fix" };

    /// <summary>The scene the run starts in: the main menu, as a player starts.</summary>
    public string StartScene { get; init; } = "MainMenu_Scene";

    /// <summary>The run passes on reaching this scene (the chain walked so far), or only at the campaign's end when null.</summary>
    public string? StopAt { get; init; }

    /// <summary>Game seconds the whole run may take.</summary>
    public float MaxGameSeconds { get; init; } = 3600f;

    /// <summary>Seconds of each fixed step.</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    /// <summary>Shared content (faster in a test process); read from the program's folder when null.</summary>
    public ContentLibrary? Content { get; init; }

    /// <summary>The folder holding <c>bot/</c> with the routes (a route's author tries one out); the content's when null.</summary>
    public string? RouteRoot { get; init; }

    /// <summary>The bot writes a line a second on how it goes (<see cref="BotOptions.Trace"/>).</summary>
    public bool Trace { get; init; }

    /// <summary>Called with each line the bot writes, as it writes it (a console, a test's output), or null.</summary>
    public Action<string>? Progress { get; init; }
}

/// <summary>What a campaign run came to.</summary>
public sealed class CampaignReport
{
    /// <summary>The run reached its end (or the scene it stopped at) without failing.</summary>
    public bool Passed { get; init; }

    /// <summary>Why it failed, with the level, the hero's position and the step; null when it passed.</summary>
    public string? Failure { get; init; }

    /// <summary>Game seconds of the run.</summary>
    public float GameSeconds { get; init; }

    /// <summary>Wall seconds of the run.</summary>
    public double WallSeconds { get; init; }

    /// <summary>The levels met, in order.</summary>
    public IReadOnlyList<LevelRecord> Levels { get; init; } = [];

    /// <summary>The title and the tip each loading screen of the run showed.</summary>
    public IReadOnlyList<(string Title, string Tip)> LoadingScreens { get; init; } = [];

    /// <summary>Component errors the world logged.</summary>
    public int Errors { get; init; }

    /// <summary>The last log lines when it ended.</summary>
    public IReadOnlyList<string> LastLogLines { get; init; } = [];

    /// <inheritdoc />
    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{(Passed ? "passed" : "failed")}: {GameSeconds:0.0} s of game time in {WallSeconds:0.0} s of wall time, {Errors} errors logged");
        text.AppendLine();
        foreach (var level in Levels)
        {
            text.Append(CultureInfo.InvariantCulture, $"  {level.Scene,-16} {level.GameSeconds,7:0.0} s  deaths {level.Deaths}{(level.Completed ? "" : "  (not finished)")}");
            text.AppendLine();
        }

        foreach (var (title, tip) in LoadingScreens)
        {
            text.AppendLine($"  loading \"{title}\": {tip}");
        }

        if (Failure is not null)
        {
            text.AppendLine("  " + Failure);
            text.AppendLine("  last log lines:");
            foreach (var line in LastLogLines)
            {
                text.AppendLine("    " + line);
            }
        }

        return text.ToString();
    }
}

/// <summary>
/// The campaign played headless by the bot from a fresh data folder at the main menu, at a fixed step as fast
/// as the machine goes: the run CI makes and the soak repeats.
/// </summary>
public static class CampaignRun
{
    /// <summary>Plays the campaign once.</summary>
    public static CampaignReport Play(CampaignRunOptions options)
    {
        var watch = Stopwatch.StartNew();
        using var host = new HeadlessHost(new HeadlessOptions
        {
            Seed = options.Seed,
            FrameTime = options.FrameTime,
            Content = options.Content,
            RethrowComponentErrors = false,
        });
        var world = host.World;
        if (options.Progress is { } progress)
        {
            world.Log.AddSink(new ProgressSink(progress));
        }

        using var bot = new CampaignBot(world, new BotOptions { Choices = options.Choices, Trace = options.Trace, RouteRoot = options.RouteRoot });
        host.LoadScene(options.StartScene);
        var frames = (long)MathF.Ceiling(options.MaxGameSeconds / options.FrameTime);
        string? failure = null;
        for (long frame = 0; frame < frames; frame++)
        {
            if (options.StopAt is { } stop && world.Scenes.ActiveScene?.Name == stop)
            {
                bot.LeaveLevel();
                break;
            }

            bot.Step();
            if (bot.Failure is not null || bot.Finished)
            {
                break;
            }

            host.Step();
        }

        failure = bot.Failure;
        var reached = bot.Finished || (options.StopAt is { } last && world.Scenes.ActiveScene?.Name == last);
        if (failure is null && !reached)
        {
            failure = $"{bot.Scene}: the run took over {options.MaxGameSeconds:0} s of game time; the hero at {bot.HeroPosition}, on {bot.CurrentStep}";
        }

        return new CampaignReport
        {
            Passed = failure is null,
            Failure = failure,
            GameSeconds = world.Time.TimeF,
            WallSeconds = watch.Elapsed.TotalSeconds,
            Levels = [.. bot.Levels],
            Errors = world.ErrorCount,
            LastLogLines = bot.LastLogLines,
            LoadingScreens = [.. bot.LoadingScreens],
        };
    }

    private sealed class ProgressSink(Action<string> write) : Engine.Diagnostics.ILogSink
    {
        public void Write(Engine.Diagnostics.LogLevel level, string message)
        {
            if (level >= Engine.Diagnostics.LogLevel.Warning || message.StartsWith("Bot: ", StringComparison.Ordinal))
            {
                write($"[{level}] {message}");
            }
        }
    }
}
