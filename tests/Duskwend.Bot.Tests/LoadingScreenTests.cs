/*
 * Starts in each level of the chain, asks its LoadLevel for the next one and checks that the
 * loading screen is shown with a name and a tip. The target scene is set before the load is
 * started, and two steps are run before the screen is read.
 */
using Duskwend.Engine.Hosting;
using Duskwend.Game.Flow;

namespace Duskwend.Bot.Tests;

/// <summary>The loading screen of every level of the chain shows the next level's name and a tip.</summary>
public sealed class LoadingScreenTests
{
    public static TheoryData<string, string> Chain => new()
    {
        { "Tutorial", "SewersScene" },
        { "SewersScene", "BossFightArena" },
        { "BossFightArena", "Sewers" },
        { "Sewers", "Village" },
        { "Village", "Road" },
        { "Road", "River" },
        { "River", "Keep" },
    };

    [Theory]
    [MemberData(nameof(Chain))]
    public void The_loading_screen_names_the_next_level_and_gives_a_tip(string level, string next)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Content = TrainingArena.Content, Seed = 2 });
        host.LoadScene(level);
        host.Step();
        var loader = host.World.FindObjectOfType<LoadLevel>()!;
        using (host.World.Enter())
        {
            loader.SetSceneToLoad(next);
            loader.LoadTheScene();
        }

        host.Step(2);

        Assert.True(loader.loadingScreen!.ActiveInHierarchy);
        Assert.False(string.IsNullOrWhiteSpace(loader.tipText!.Text));
        // The text must be a name for players, not the scene's identifier: "SewersScene" shown as
        // it stands would fail, and so would an empty text, by the line below.
        Assert.NotEqual(next, loader.sceneNameText!.Text);
        Assert.False(string.IsNullOrWhiteSpace(loader.sceneNameText.Text));
    }
}
