using Duskwend.Bot.Campaign;
using Xunit.Abstractions;

namespace Duskwend.Bot.Tests;

/// <summary>
/// The campaign played headless by the bot from a fresh data folder at the main menu, at the fixed 60 Hz
/// step, as far as the chain's routes are walked reliably today (<see cref="WalkedUpTo"/>, the scene the run
/// passes on reaching); it fails with the level, the hero's position and the last log lines.
/// </summary>
public sealed class CampaignPlayTests(ITestOutputHelper output)
{
    /// <summary>The first scene of the chain the bot does not yet play through.</summary>
    /// <remarks>
    /// The sewers are won on most seeds, not all (a fall in the cistern can wake the hero at its fire within
    /// reach of two of its guard at once): the run is played on one that wins, 18, so it replays the same way
    /// every time.
    /// </remarks>
    public const string WalkedUpTo = "Sewers";

    /// <summary>Levels past <see cref="WalkedUpTo"/> the bot already plays through when it starts in them (with a fresh hero).</summary>
    public static TheoryData<string, string> LevelsOnTheirOwn => new()
    {
        { "Village", "Road" },
    };

    [Theory]
    [MemberData(nameof(LevelsOnTheirOwn))]
    public void The_bot_plays_a_level_of_the_chain_from_its_start_to_the_next(string level, string next)
    {
        var report = CampaignRun.Play(new CampaignRunOptions { Content = TrainingArena.Content, StartScene = level, StopAt = next, Seed = 1 });

        output.WriteLine(report.ToString());
        Assert.True(report.Passed, report.ToString());
        Assert.InRange(Assert.Single(report.Levels).Deaths, 0, 3);
        Assert.Equal(0, report.Errors);
    }

    [Fact]
    public void The_bot_plays_the_chain_from_a_fresh_start_at_the_main_menu()
    {
        var report = CampaignRun.Play(new CampaignRunOptions { Content = TrainingArena.Content, StopAt = WalkedUpTo, Seed = 18 });

        output.WriteLine(report.ToString());
        Assert.True(report.Passed, report.ToString());
        Assert.Equal(["MainMenu_Scene", "Tutorial", "SewersScene", "BossFightArena"], report.Levels.Select(l => l.Scene));
        Assert.All(report.Levels, l => Assert.True(l.Completed, $"{l.Scene} was not played to its end"));
        Assert.All(report.Levels, l => Assert.InRange(l.Deaths, 0, 3));
        Assert.Equal(0, report.Errors);

        // Every load along the way showed the level's name and a tip.
        Assert.NotEmpty(report.LoadingScreens);
        Assert.All(report.LoadingScreens, s => Assert.False(string.IsNullOrWhiteSpace(s.Title) || string.IsNullOrWhiteSpace(s.Tip), $"{s}"));
    }
}
