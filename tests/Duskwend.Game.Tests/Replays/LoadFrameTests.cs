using Duskwend.Engine.Content;
using Duskwend.Engine.Hosting;
using Duskwend.Game.Flow;

namespace Duskwend.Game.Tests.Replays;

/// <summary>
/// A level load lands on a frame counted by the game, not on how fast the machine reads the file: a host
/// reading the next level cold from disk and one with it parsed already switch levels on the same frame.
/// </summary>
public sealed class LoadFrameTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_level_load_lands_on_the_same_frame_whether_the_file_is_read_cold_or_warm(bool timed)
    {
        using var warm = GameHost.Create(seed: 5);
        // The shared library keeps what it parsed: the next level's read is all but free for this host.
        warm.World.Scenes.Prepare("Sewers");
        using var cold = new HeadlessHost(new HeadlessOptions { Content = new ContentLibrary(ContentLibrary.DefaultRoot), Seed = 5 });

        Assert.Equal(LandingFrame(warm, timed), LandingFrame(cold, timed));
    }

    private static long LandingFrame(HeadlessHost host, bool timed)
    {
        host.LoadScene("SewersScene");
        host.Step(30);
        using (host.World.Enter())
        {
            var loader = LoadLevel.Instance!;
            loader.SetSceneToLoad("Sewers");
            if (timed)
            {
                loader.LoadTheScene();
            }
            else
            {
                loader.LoadSceneWithoutTimer();
            }
        }

        Assert.True(host.StepUntil(() => host.World.Scenes.GetSceneByName("Sewers") is not null, maxFrames: 2000), "the level never loaded");
        return host.Frame;
    }
}
