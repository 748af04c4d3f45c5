/*
 * Checks the run timer, its on-screen text, the stored run record and the split list written at
 * the end. Tests that need an earlier run write its file before calling Start, because the level's
 * timer takes its starting time from there. Start opens a host over the kept folder, loads a level
 * and makes the hero invincible. Stopping one host and starting another over the same folder plays
 * the part of quitting and returning. Times are mostly compared to one decimal, which absorbs the
 * extra frames a step adds.
 */
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Settings;
using Duskwend.Engine.UI;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;
using Duskwend.Game.Story;
using Duskwend.Game.UI;

namespace Duskwend.Game.Tests.UI;

/// <summary>The HUD's run timer over real levels, with a data folder kept between starts as a player's is.</summary>
public sealed class RunTimerTests : IDisposable
{
    private readonly KeptFolder kept = new("run-timer");

    public void Dispose() => kept.Dispose();

    private static RunTimer Timer(HeadlessHost host) => host.World.FindObjectOfType<RunTimer>()!;

    private HeadlessHost Start(string scene)
    {
        var host = kept.Start();
        host.LoadScene(scene);
        host.Step();
        // Tests let the level run for up to 65 seconds with nobody playing, and a death would
        // disturb the timing.
        host.World.Find("Player")!.GetComponent<Health>()!.isInvinsible = true;
        return host;
    }

    /// <summary>
    /// Reads the record from disk, so it shows what a later start would find and not what the timer
    /// holds in memory.
    /// </summary>
    private RunRecord Stored() => DefinitionRead(File.ReadAllText(Path.Combine(kept.Path, RunRecord.RelativePath)));

    private static RunRecord DefinitionRead(string text) =>
        Engine.Content.Json.DefinitionReader.Read<RunRecord>(text, "run.json", Engine.Content.Json.ReadMode.Lenient);

    /// <summary>
    /// Creates the folder first, as nothing has run yet to make it.
    /// </summary>
    private void WriteRun(string json)
    {
        Directory.CreateDirectory(Path.Combine(kept.Path, "savegames"));
        File.WriteAllText(Path.Combine(kept.Path, RunRecord.RelativePath), json);
    }

    [Fact]
    public void The_timer_is_off_by_default_and_the_setting_shows_it_with_the_runs_time()
    {
        var host = Start("SewersScene");
        var settings = host.World.GetSystem<PlayerSettings>();
        var timer = Timer(host);
        var group = timer.GetComponent<CanvasGroup>()!;
        Assert.False(settings.ShowRunTimer);
        Assert.Equal(0f, group.alpha);

        // The time passes while the timer is hidden. Reading 1:05 once it is shown proves that the
        // setting affects only the display.
        host.StepSeconds(65f);
        settings.ShowRunTimer = true;
        host.Step();

        Assert.Equal(1f, group.alpha);
        Assert.Equal("1:05", timer.timeText!.Text);
        Assert.Equal(1, host.World.Preferences.GetInt(PlayerSettings.RunTimerKey, -1));
    }

    [Fact]
    public void Only_unpaused_game_time_counts_and_the_clock_goes_on_across_a_level_load_a_failed_load_and_a_restart()
    {
        var host = Start("SewersScene");
        var timer = Timer(host);
        host.StepSeconds(2f);
        Assert.Equal(2d, timer.Seconds, 1);

        using (host.World.Enter())
        {
            PauseMenu.Instance!.Pause();
        }

        // These five paused seconds must add nothing: 2 before and 1 after make the 3 asserted
        // below.
        host.StepSeconds(5f);
        using (host.World.Enter())
        {
            PauseMenu.Instance!.Resume();
        }

        host.StepSeconds(1f);
        Assert.Equal(3d, timer.Seconds, 1);

        // A way that cannot be opened ends no level: no split, and the clock runs on.
        var loader = host.World.FindObjectOfType<LoadLevel>()!;
        loader.SetSceneToLoad("Nowhere");
        loader.LoadTheScene();
        host.StepSeconds(1f);
        Assert.Empty(timer.Splits);
        Assert.True(timer.Seconds > 3.5d);

        // Leaving for the next level: a split at this level's end, and the loading screen is not counted.
        loader.SetSceneToLoad("BossFightArena");
        // Taken just before the load begins, so time counted during the loading screen would show
        // up as a difference in the next level's timer.
        var atExit = timer.Seconds;
        loader.LoadTheScene();
        Assert.True(host.StepUntil(() => host.World.Scenes.ActiveScene!.Name == "BossFightArena", 600));
        host.Step();
        var next = Timer(host);
        // The new level has its own timer object; the time and the split reach it as carried data.
        Assert.NotSame(timer, next);
        Assert.Equal(atExit, next.Seconds, 1);
        Assert.Equal("SewersScene", Assert.Single(next.Splits).level);
        Assert.Equal(atExit, Stored().runTime, 3);

        // Quitting and starting again goes on from what was kept.
        kept.Stop(host);
        var again = Start("BossFightArena");
        Assert.Equal(atExit, Timer(again).Seconds, 1);
        Assert.Equal("SewersScene", Assert.Single(Timer(again).Splits).level);
    }

    [Fact]
    public void The_closing_sentences_end_the_run_write_one_line_per_level_and_start_the_next_run_from_zero()
    {
        // The last stored split ends at 3000.5 and the run stands at 3725.5, so the Keep already
        // has 725 seconds. One more second before the ending gives the 3726.5 checked below.
        WriteRun("""{"runTime":3725.5,"runSplits":[{"level":"Tutorial","time":300.25},{"level":"SewersScene","time":1200},{"level":"Road","time":3000.5}]}""");
        var host = Start("Keep");
        var timer = Timer(host);
        host.World.GetSystem<PlayerSettings>().ShowRunTimer = true;
        host.StepSeconds(1f);
        using (host.World.Enter())
        {
            host.World.FindObjectOfType<EndGameCinematic>()!.EndGameSequence();
        }

        host.StepSeconds(2f);

        Assert.True(timer.Finished);
        var at = timer.Seconds;
        Assert.Equal(3726.5d, at, 1);
        var lines = File.ReadAllLines(Path.Combine(kept.Path, RunTimer.SplitsFile));
        // Drops blank lines and the two heading lines, leaving four levels and the total.
        var rows = lines.Where(l => l.Length > 0).Skip(2).ToArray();
        Assert.Equal(5, rows.Length);
        // level, its own time, the run's time at its end
        Assert.Equal(
        [
            ("The Training Ground", "5:00.25", "5:00.25"),
            ("The Sewer Entrance", "14:59.75", "20:00.00"),
            ("The Old Road", "30:00.50", "50:00.50"),
            ("The Dusk Keep", RunTimer.Format(at - 3000.5d, true), RunTimer.Format(at, true)),
            ("Total", "", RunTimer.Format(at, true)),
        ], rows.Select(Columns));
        var notices = Enumerable.Range(0, host.World.Notices.Count).Select(i => host.World.Notices[i].Text);
        Assert.Contains($"Run finished in {RunTimer.Format(at, true)}. The splits are in splits.txt.", notices);

        // The file is already reset for the next run while the timer on screen keeps the final
        // time.
        Assert.Equal(0d, Stored().runTime);
        Assert.Empty(Stored().runSplits);
        Assert.Equal(at, timer.Seconds);
    }

    /// <summary>
    /// The rows have fixed widths: 28 characters of name, 12 for the level's own time, then the
    /// run's time. Changing the layout in the writer means changing these bounds.
    /// </summary>
    private static (string, string, string) Columns(string row) =>
        (row[..28].TrimEnd(), row[28..40].Trim(), row[40..].Trim());

    /// <summary>
    /// A negative, non-numeric or cut-off record counts as no time at all. In the last case only
    /// the splits are damaged, so the 7 seconds must survive.
    /// </summary>
    public static TheoryData<string?, double> Kept => new()
    {
        // the run file as found, the time the clock starts from
        { null, 0d },
        { """{"runTime":42.5,"runSplits":[]}""", 42.5d },
        { """{"runTime":-3}""", 0d },
        { """{"runTime":"soon"}""", 0d },
        { "{\"runTime\":12", 0d },
        { """{"runTime":7,"runSplits":[null,{"level":null,"time":3},{"level":"SewersScene","time":5}]}""", 7d },
    };

    [Theory]
    [MemberData(nameof(Kept))]
    public void A_missing_or_broken_run_file_starts_the_clock_from_zero(string? file, double expected)
    {
        // Null stands for a first start, with no run file on disk.
        if (file is not null)
        {
            WriteRun(file);
        }

        var host = Start("SewersScene");
        Assert.Equal(expected, Timer(host).Seconds, 1);
        // A null entry or one without a level must not come through. An empty list passes too, as
        // in the cases that store no splits.
        Assert.All(Timer(host).Splits, s => Assert.Equal("SewersScene", s.level));
    }

    /// <summary>
    /// The stored 900 seconds and their split must both be dropped, leaving just the second played
    /// here.
    /// </summary>
    [Fact]
    public void The_tutorial_begins_a_new_run()
    {
        WriteRun("""{"runTime":900,"runSplits":[{"level":"SewersScene","time":800}]}""");
        var host = Start("Tutorial");
        host.StepSeconds(1f);

        Assert.Equal(1d, Timer(host).Seconds, 1);
        Assert.Empty(Timer(host).Splits);
    }
}
