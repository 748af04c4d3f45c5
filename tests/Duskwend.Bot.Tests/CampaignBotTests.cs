/*
 * Plays small hand-written routes in the headless game and checks how the campaign bot ends them:
 * with a failure text, by finishing, or by going on after a revival. A test writes its routes
 * first with Route, into a temp folder of its own, because the bot is pointed at that folder when
 * it is made. Play then steps bot and host together until the bot fails, finishes or runs out of
 * time, and hands both back still open, so the test that called it must dispose them. The resume
 * test runs its own loop, since it stops at a log line, and the last test only loads a route
 * without playing it.
 */
using Duskwend.Bot.Campaign;
using Duskwend.Engine.Hosting;

namespace Duskwend.Bot.Tests;

/// <summary>How the campaign bot fails: stuck, fallen too often, or at a scene without a route, each said with where.</summary>
public sealed class CampaignBotTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives each case its own folder;
    /// routes left by one cannot be picked up by another, even when test classes run side by side.
    /// </summary>
    private readonly string routes = Path.Combine(Path.GetTempPath(), "duskwend-routes-" + Guid.NewGuid().ToString("N"));

    public CampaignBotTests() => Directory.CreateDirectory(Path.Combine(routes, BotRoute.Folder));

    public void Dispose() => Directory.Delete(routes, recursive: true);

    /// <summary>
    /// Writes the route under the scene's name, replacing one already there for that scene. The
    /// steps are pasted unescaped between the brackets of a JSON array, so several must be
    /// separated by commas. With the $$ prefix a single brace is plain JSON and only the doubled
    /// ones are filled in.
    /// </summary>
    private void Route(string scene, string steps) =>
        File.WriteAllText(Path.Combine(routes, BotRoute.Folder, scene + BotRoute.Extension), $$"""{ "scene": "{{scene}}", "steps": [{{steps}}] }""");

    /// <summary>
    /// Runs the scene at 60 frames to the game second, so 20 s is at most 1200 frames. A null
    /// Failure alone does not mean success: the time may have run out, which is why tests of a good
    /// end also check Finished. Only DeathsAllowed and StuckSeconds are taken from the options; the
    /// route folder and the choice are set here.
    /// </summary>
    private (string? Failure, CampaignBot Bot, HeadlessHost Host) Play(string scene, float seconds, BotOptions? options = null, string reservoir = "fix")
    {
        var host = new HeadlessHost(new HeadlessOptions { Content = TrainingArena.Content, Seed = 4, RethrowComponentErrors = false });
        host.LoadScene(scene);
        var bot = new CampaignBot(host.World, new BotOptions
        {
            RouteRoot = routes,
            DeathsAllowed = options?.DeathsAllowed ?? 3,
            StuckSeconds = options?.StuckSeconds ?? 30f,
            Choices = new Dictionary<string, string> { ["reservoir"] = reservoir },
        });
        for (var frame = 0; frame < seconds * 60f && bot.Failure is null && !bot.Finished; frame++)
        {
            // The bot goes before the host, so that the frame the host then plays already has the
            // bot's input.
            bot.Step();
            host.Step();
        }

        return (bot.Failure, bot, host);
    }

    [Fact]
    public void A_hero_who_walks_into_a_wall_is_stuck_after_thirty_seconds_and_the_failure_says_where()
    {
        Route("SewersScene", """{ "do": "walk", "to": [40, 0, 2], "fight": false }""");
        var (failure, bot, host) = Play("SewersScene", 60f);
        using (host)
        using (bot)
        {
            Assert.NotNull(failure);
            Assert.StartsWith("SewersScene: stuck for 30 s of game time; the hero at (", failure);
            // Steps are counted from 0, so the only step of this route is step 0.
            Assert.Contains("step 0 (walk (40, 0, 2))", failure);
            Assert.InRange(host.World.Time.TimeF, 30f, 45f); // the side-steps at the wall may reset the count once
            Assert.Contains(bot.LastLogLines, l => l.Contains("failed: SewersScene", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_hero_who_falls_more_often_than_a_level_allows_fails_the_run()
    {
        // Standing in the corridor's mouth, the grunt kills him; he is revived and stands there again.
        Route("SewersScene", """{ "do": "walk", "to": [0, 0, 12], "fight": false }, { "do": "wait", "until": { "seconds": 600 }, "fight": false }""");
        // The limits are set so that only deaths can end the run: the 600 s wait outlasts the 400
        // s played, and standing still counts as stuck only after 300 s. With one death allowed,
        // the second one fails the level, hence the 2 expected below.
        var (failure, bot, host) = Play("SewersScene", 400f, new BotOptions { DeathsAllowed = 1, StuckSeconds = 300f });
        using (host)
        using (bot)
        {
            Assert.NotNull(failure);
            Assert.Contains("the hero died 2 times in SewersScene", failure);
            Assert.Equal(2, bot.Levels.Single().Deaths);
        }
    }

    [Fact]
    public void The_chain_breaks_at_a_scene_without_a_route_and_a_route_that_ends_there_is_the_campaign_s_end()
    {
        Route("SewersScene", """{ "do": "walk", "to": [0, 0, 4], "fight": false }""");
        var (failure, bot, host) = Play("Tutorial", 1f);
        using (host)
        using (bot)
        {
            Assert.Contains("the chain breaks at 'Tutorial'", failure);
        }

        // Same folder, other scene: SewersScene does have a route, and with no further scene
        // loaded after its last step the bot finishes instead of failing.
        var (ended, done, doneHost) = Play("SewersScene", 20f);
        using (doneHost)
        using (done)
        {
            Assert.Null(ended);
            Assert.True(done.Finished);
            Assert.True(done.Levels.Single().Completed);
        }
    }

    [Theory]
    [InlineData("fix", 4f)]
    [InlineData("destroy", 9f)]
    public void A_step_for_the_other_choice_is_skipped(string reservoir, float endsAtZ)
    {
        // The accepted ranges, 2.5 to 5.5 and 7.5 to 10.5, do not overlap, so the hero's last
        // place tells which step he walked last. The "fix" case is the one that would catch a step
        // wrongly taken: walking both would leave him at 9 instead of 4.
        Route("SewersScene", """
            { "do": "walk", "to": [0, 0, 4], "fight": false, "when": { "reservoir": "fix" } },
            { "do": "walk", "to": [0, 0, 9], "fight": false, "when": { "reservoir": "destroy" } }
            """);
        var (failure, bot, host) = Play("SewersScene", 20f, reservoir: reservoir);
        using (host)
        using (bot)
        {
            Assert.Null(failure);
            Assert.True(bot.Finished);
            Assert.InRange(bot.HeroPosition.Z, endsAtZ - 1.5f, endsAtZ + 1.5f);
        }
    }

    [Theory]
    [InlineData(true, "revived; on from step 2 (walk (0, 0, 6))")]
    [InlineData(false, "revived; on from step 1 (")]
    public void A_hero_revived_at_the_fire_goes_on_from_a_resume_mark_he_passed_after_a_choice_since_resting_there(bool chose, string says)
    {
        // Rested, past a choice and the mark, the grunt kills him in the corridor's mouth: the route picks up
        // at the mark (the step after the rest may look for what the choice hid). With no choice made, the
        // rest brought back every foe before the mark, so he starts after the rest again.
        var choice = chose
            ? """{ "do": "press", "button": "MainCanvas/Nothing", "fight": false, "until": { "seconds": 0.5 } }"""
            : """{ "do": "walk", "to": [0, 0, 4], "fight": false }""";
        // Counted from 0, the rest is step 0, the choice or plain walk step 1 and the resume mark
        // step 2. A press therefore leads to "on from step 2", a walk in its place to "on from
        // step 1".
        Route("SewersScene", $$"""
            { "do": "rest", "bonfire": "EntranceBonfire", "fight": false },
            {{choice}},
            { "do": "walk", "to": [0, 0, 6], "fight": false, "resume": true },
            { "do": "walk", "to": [0, 0, 12], "fight": false },
            { "do": "wait", "until": { "seconds": 600 }, "fight": false }
            """);
        using var host = new HeadlessHost(new HeadlessOptions { Content = TrainingArena.Content, Seed = 4, RethrowComponentErrors = false });
        host.LoadScene("SewersScene");
        using var bot = new CampaignBot(host.World, new BotOptions { RouteRoot = routes, StuckSeconds = 300f });
        var revivedOn = "";
        for (var frame = 0; frame < 400 * 60 && bot.Failure is null && revivedOn.Length == 0; frame++)
        {
            bot.Step();
            host.Step();
            // Searched after every frame, and the loop ends on the first hit, so the line tested
            // is that of the first revival. If none comes, the text stays empty and the last
            // assertion fails.
            revivedOn = bot.LastLogLines.FirstOrDefault(l => l.Contains("revived; on from", StringComparison.Ordinal)) ?? "";
        }

        Assert.Null(bot.Failure);
        Assert.Contains(says, revivedOn);
    }

    [Fact]
    public void An_exit_step_may_keep_the_fighter_out_of_it()
    {
        Route("SewersScene", """{ "do": "exit", "object": "ExitToCistern", "fight": false }""");
        var route = BotRoute.Load(routes, "SewersScene", []);
        Assert.False(Assert.Single(route!.Steps).Fight);
    }
}
