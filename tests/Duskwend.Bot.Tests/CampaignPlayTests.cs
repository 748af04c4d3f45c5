using Duskwend.Bot.Campaign;
using Xunit.Abstractions;

namespace Duskwend.Bot.Tests;

/// <summary>The campaign played headless by the bot from a fresh data folder at the main menu.</summary>
public sealed class CampaignPlayTests(ITestOutputHelper output)
{
    [Fact]
    public void The_bot_plays_the_chain_from_the_main_menu()
    {
        var report = CampaignRun.Play(new CampaignRunOptions { Content = TrainingArena.Content, StopAt = Environment.GetEnvironmentVariable("BOT_STOP") ?? "SewersScene", Progress = output.WriteLine });
        output.WriteLine(report.ToString());
        Assert.True(report.Passed, report.ToString());
    }
}
