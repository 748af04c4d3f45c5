using System.Globalization;
using System.Text;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Settings;
using Duskwend.Engine.UI;
using Duskwend.Game.Flow;
using Duskwend.Game.Story;

namespace Duskwend.Game.UI;

/// <summary>
/// The run's clock in the HUD, shown only when the player switched it on in the settings. It counts game time
/// while the game is not paused, across deaths and levels, and is kept beside the save (<see cref="RunRecord"/>),
/// so quitting and continuing goes on from where it stood. A run begins in <see cref="firstScene"/>, where a
/// first start and a new game lead. Leaving a level for another one records a split (the run's time at that
/// level's end); the loading screen that follows is not counted, as it is no play. When the closing sentences
/// begin the run is over: the splits go to <see cref="SplitsFile"/> in the data folder, and the kept clock
/// starts again from zero for the next run.
/// </summary>
public sealed class RunTimer : Component
{
    /// <summary>The finished run's splits, in the data folder.</summary>
    public const string SplitsFile = "splits.txt";

    [Required]
    public UILabel? timeText;

    /// <summary>Shown and hidden with the setting; the timer's own group when empty.</summary>
    public CanvasGroup? group;

    /// <summary>The names the splits file gives the levels.</summary>
    public LevelTitles? levelTitles;

    /// <summary>A load to this scene ends no level: the run merely waits in the menu.</summary>
    public string mainMenuScene = "MainMenu_Scene";

    /// <summary>Arriving here starts a new run: only a first start and a new game lead to it.</summary>
    public string firstScene = "Tutorial";

    /// <summary>Seconds of run time between two writes of the clock into the save, so closing the window loses little.</summary>
    public float checkpointSeconds = 30f;

    private PlayerSettings settings = null!;
    private RunClock clock = null!;
    private RunRecord record = new();
    private LoadLevel? loader;
    private EndGameCinematic? ending;
    private string level = "";
    private float untilCheckpoint;
    private RunSplit? leavingSplit;
    private bool leaving;
    private int shownVersion = -1;
    private long shownSeconds = -1;

    /// <summary>The run's time in seconds.</summary>
    public double Seconds => record.runTime;

    /// <summary>True once the closing sentences began and the splits were written.</summary>
    public bool Finished { get; private set; }

    /// <summary>The levels the run left behind so far.</summary>
    public IReadOnlyList<RunSplit> Splits => record.runSplits;

    /// <summary>A time as the player reads it: "4:07", "1:02:03", with hundredths "4:07.25".</summary>
    public static string Format(double seconds, bool hundredths = false)
    {
        var whole = hundredths ? Math.Round(seconds, 2) : Math.Floor(seconds);
        var span = TimeSpan.FromSeconds(Math.Max(0d, whole));
        var text = span.TotalHours >= 1d
            ? string.Create(CultureInfo.InvariantCulture, $"{(int)span.TotalHours}:{span.Minutes:00}:{span.Seconds:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{span.Minutes}:{span.Seconds:00}");
        return hundredths ? string.Create(CultureInfo.InvariantCulture, $"{text}.{span.Milliseconds / 10:00}") : text;
    }

    /// <summary>The splits file's text: each level with its own time and the run's time at its end, then the total.</summary>
    public static string SplitsText(IReadOnlyList<RunSplit> splits, LevelTitles? titles)
    {
        var text = new StringBuilder();
        text.Append("Duskwend run\n\n");
        text.Append(CultureInfo.InvariantCulture, $"{"Level",-28}{"Split",12}{"Total",14}\n");
        var before = 0d;
        foreach (var split in splits)
        {
            text.Append(CultureInfo.InvariantCulture, $"{LevelTitles.Of(titles, split.level),-28}{Format(split.time - before, true),12}{Format(split.time, true),14}\n");
            before = split.time;
        }

        text.Append(CultureInfo.InvariantCulture, $"\n{"Total",-28}{"",12}{Format(before, true),14}\n");
        return text.ToString();
    }

    protected override void OnCreate()
    {
        settings = World.GetSystem<PlayerSettings>();
        group ??= GetComponent<CanvasGroup>();
        level = Object.Scene?.Name ?? "";
    }

    protected override void OnStart()
    {
        loader = LoadLevel.Instance;
        ending = World.FindObjectOfType<EndGameCinematic>();
        if (loader is not null)
        {
            loader.OnLoadStart += LoadLevel_OnLoadStart;
        }

        clock = World.Services.Shared<RunClock>();
        clock.Record ??= RunRecord.Load(World);
        if (level == firstScene && clock.Level != firstScene)
        {
            clock.Record = new RunRecord();
            clock.Record.Save(World);
        }

        record = clock.Record;
        clock.Level = level;
        clock.Owner = this;
        untilCheckpoint = checkpointSeconds;
        Show();
    }

    protected override void OnUpdate()
    {
        Show();
        // Two levels' timers at once (one streamed in with its own HUD) would count the time twice.
        if (Finished || clock.Owner != this)
        {
            return;
        }

        if (leaving)
        {
            // A load that failed leaves this level running: the level did not end after all.
            if (loader is { IsLoading: false })
            {
                leaving = false;
                if (leavingSplit is not null)
                {
                    record.runSplits.Remove(leavingSplit);
                    leavingSplit = null;
                }
            }

            return;
        }

        if (!PauseMenu.Paused)
        {
            record.runTime += World.Time.DeltaTime;
            untilCheckpoint -= World.Time.DeltaTime;
        }

        if (ending is { Closing: true })
        {
            Finish();
        }
        else if (untilCheckpoint <= 0f)
        {
            // Closing the window mid-level then loses at most this much of the run.
            untilCheckpoint = checkpointSeconds;
            record.Save(World);
        }
    }

    private void LoadLevel_OnLoadStart(object? sender, EventArgs e)
    {
        if (Finished || leaving || loader is null || clock.Owner != this)
        {
            return;
        }

        leaving = true;
        var destination = loader.sceneToLoad;
        if (destination != level && destination != mainMenuScene && level.Length > 0)
        {
            leavingSplit = new RunSplit { level = level, time = record.runTime };
            record.runSplits.Add(leavingSplit);
        }

        record.Save(World);
    }

    private void Finish()
    {
        Finished = true;
        record.runSplits.Add(new RunSplit { level = level, time = record.runTime });
        var time = Format(record.runTime, true);
        try
        {
            World.Data.WriteText(SplitsFile, SplitsText(record.runSplits, levelTitles));
            Log.Info($"The run is over after {time}; its splits are in {World.Data.PathOf(SplitsFile)}.");
            if (settings.ShowRunTimer)
            {
                World.Notices.Post($"Run finished in {time}. The splits are in {SplitsFile}.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The run's splits could not be written to {SplitsFile}: {ex.Message}");
            World.Notices.Post($"Run finished in {time}, but its splits could not be written.");
        }

        // The next run starts from zero; this one's time stays on screen.
        clock.Record = new RunRecord();
        clock.Record.Save(World);
    }

    private void Show()
    {
        if (settings.Version != shownVersion)
        {
            shownVersion = settings.Version;
            CanvasGroupToggle.Set(group, settings.ShowRunTimer);
        }

        // The text changes once a second, so a running clock allocates next to nothing.
        var seconds = (long)Math.Floor(record.runTime);
        if (settings.ShowRunTimer && seconds != shownSeconds && timeText is not null)
        {
            shownSeconds = seconds;
            timeText.Text = Format(record.runTime);
        }
    }
}

/// <summary>The run's clock for the whole world: read from its file by the first timer, then handed from level to level.</summary>
public sealed class RunClock
{
    /// <summary>The run as it stands; null until a timer started.</summary>
    public RunRecord? Record { get; set; }

    /// <summary>The scene of the timer that started last.</summary>
    public string Level { get; set; } = "";

    /// <summary>The timer that counts: the one that started last.</summary>
    public RunTimer? Owner { get; set; }
}
