using System.Diagnostics;
using Duskwend.Bot.Campaign;
using Duskwend.Engine.Hosting;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;
using Duskwend.Game.Story;
using Duskwend_AI;
using Xunit.Abstractions;

namespace Duskwend.Bot.Tests;

/// <summary>
/// The hill village played by the campaign bot from its start to the load of the road, once mending the
/// reservoir and once breaking it, and judged by what the player is left with: the quest the choice answers
/// done and the other still open, the save's word on the village, a living hero, and the road's guardian.
/// </summary>
public sealed class VillageRoutePlayTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("fix", 1)]
    [InlineData("destroy", 1)]
    [InlineData("destroy", 4)]
    public void The_bot_plays_the_village_to_the_road_and_the_choice_carries_over(string choice, int seed)
    {
        var fix = choice == "fix";
        var watch = Stopwatch.StartNew();
        using var host = new HeadlessHost(new HeadlessOptions { Content = TrainingArena.Content, Seed = seed, RethrowComponentErrors = false });
        var world = host.World;
        host.LoadScene("Village");

        // Both givers' quests, held from the start: the chief's is carried to his fighting self at the choice.
        var quests = new List<Quest>();
        world.FindObjectsOfType(quests, includeInactive: true);
        var well = quests.Single(q => q.Object.Name == "Elder");
        var drySeason = quests.Single(q => q.Object.Name == "Chief_Active");
        var drySeasonGiven = quests.Single(q => q.Object.Name == "Chief_Init");

        using var bot = new CampaignBot(world, new BotOptions { Choices = new Dictionary<string, string> { ["reservoir"] = choice } });
        for (var frame = 0; frame < 600 * 60 && world.Scenes.ActiveScene?.Name != "Road" && bot.Failure is null; frame++)
        {
            bot.Step();
            host.Step();
        }

        bot.LeaveLevel();
        var village = Assert.Single(bot.Levels);
        output.WriteLine($"{choice}, seed {seed}: {village.GameSeconds:0.0} s of game time in {watch.Elapsed.TotalSeconds:0.0} s of wall time, deaths {village.Deaths}");
        Assert.True(bot.Failure is null, $"{bot.Failure}\n{string.Join('\n', bot.LastLogLines)}");
        Assert.Equal("Road", world.Scenes.ActiveScene?.Name);
        Assert.True(village.Completed, "the route did not end at the way out");
        Assert.InRange(village.Deaths, 0, 3);
        Assert.Equal(0, world.ErrorCount);

        // Both were taken from their givers; only the one the choice answers is done.
        Assert.True(well.IsTaken(), "\"The Drowned Well\" was never taken");
        Assert.True(drySeasonGiven.IsTaken(), "\"Dry Season\" was never taken");
        Assert.Equal(fix, well.QuestCompleted());
        Assert.Equal(!fix, drySeason.QuestCompleted());

        host.Step(2);
        var save = world.FindObjectOfType<LocalSave>()!;
        Assert.Contains($"\"betrayedVillage\":{(fix ? "false" : "true")}", File.ReadAllText(save.path), StringComparison.Ordinal);
        Assert.IsType(fix ? typeof(FemaleKnight) : typeof(Butcher), world.FindObjectOfType<RoadBossDeterminer>()!.ChosenBoss);
        Assert.False(world.FindWithTag("Player")!.GetComponent<Health>()!.IsDead());
    }
}
