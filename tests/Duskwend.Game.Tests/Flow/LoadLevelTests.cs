/*
 * Drives LoadLevel through timed, untimed, repeated, failing and empty loads. The constructor
 * registers three scenes and loads Start, whose builder creates the player, the loader and its
 * screen and stores them in the fields that the tests read. A test names a scene with
 * SetSceneToLoad, starts the load with LoadTheScene for the timed way or LoadSceneWithoutTimer for
 * the direct one, and then steps the host. Success shows as the target's marker object, while
 * InStart tells whether the first scene is still there.
 */
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Loading;
using Duskwend.Engine.UI;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;

namespace Duskwend.Game.Tests.Flow;

/// <summary>The loader behind the loading screen, between two small scenes built in code.</summary>
public sealed class LoadLevelTests : IDisposable
{
    private static readonly string[] Tips = ["Mind the dark.", "Rest often.", "Souls weigh nothing."];
    private readonly HeadlessHost host = GameHost.Create();
    /// <summary>
    /// This field and the four below are filled by BuildLoader while the constructor loads Start,
    /// so they are set before a test body runs.
    /// </summary>
    private LoadLevel loader = null!;
    private SceneObject screen = null!;
    private UIImage bar = null!;
    private UILabel tip = null!;
    private UILabel title = null!;
    /// <summary>
    /// Counts the OnLoadStart events, which tells a load that began from a call that was refused.
    /// </summary>
    private int starts;

    public LoadLevelTests()
    {
        var world = host.World;
        world.Scenes.Register("Start", _ => BuildLoader(world));
        world.Scenes.Register("Quick", _ => world.CreateObject("QuickMarker"));
        world.Scenes.Register("Other", _ => world.CreateObject("OtherMarker"));
        host.LoadScene("Start");
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The Loader object belongs to scene Start and goes away with it, so its absence means that
    /// the new scene has taken over.
    /// </summary>
    private bool InStart => host.World.Find("Loader") is not null;

    private void BuildLoader(World world)
    {
        ObjectBuilder.Create(world, "Player").Tagged("Player").With<Health>().Build();
        var holder = ObjectBuilder.Create(world, "Loader").Build();
        // The screen starts inactive, so finding it active later proves that the loader raised it.
        screen = ObjectBuilder.Create(world, "Screen", holder.Transform, active: false).Build();
        bar = ObjectBuilder.Create(world, "Bar", screen.Transform).With<UIImage>().Build().GetComponent<UIImage>()!;
        tip = ObjectBuilder.Create(world, "Tip", screen.Transform).With<UILabel>().Build().GetComponent<UILabel>()!;
        title = ObjectBuilder.Create(world, "Title", screen.Transform).With<UILabel>().Build().GetComponent<UILabel>()!;
        loader = holder.AddComponent<LoadLevel>();
        loader.loadingScreen = screen;
        loader.loadingBar = bar;
        loader.tipText = tip;
        loader.sceneNameText = title;
        loader.tips = Tips;
        loader.waitAmt = 1.5f;
        loader.OnLoadStart += (_, _) => starts++;
    }

    [Fact]
    public void A_timed_load_of_a_quick_scene_keeps_the_screen_for_the_wait_with_the_bar_stopping_at_ninety_percent()
    {
        loader.SetSceneToLoad("Quick");
        loader.LoadTheScene();
        host.Step();

        Assert.True(screen.ActiveSelf);
        Assert.True(host.World.Find("Player")!.GetComponent<Health>()!.isInvinsible); // nothing strikes him unseen
        Assert.Contains(tip.Text, Tips);
        Assert.Equal("Quick", title.Text);
        Assert.Equal(1, starts);

        var highest = 0f;
        var frames = 0;
        while (InStart && frames++ < 600)
        {
            // Read before the step, because the step that ends the load also takes away the scene
            // that holds the bar.
            highest = Math.Max(highest, bar.FillAmount);
            host.Step();
        }

        var seconds = frames * host.FrameTime;
        Assert.NotNull(host.World.Find("QuickMarker"));
        // One step already ran before the count began, so the lower bound allows two frames less
        // than the 1.5 s wait; the upper one leaves four frames for the switch.
        Assert.InRange(seconds, 1.5f - 2 * host.FrameTime, 1.5f + 4 * host.FrameTime);
        // The scene changes without the bar ever being seen above 0.9.
        Assert.Equal(0.9f, highest);
    }

    [Fact]
    public void The_timed_screen_holds_still_while_the_time_scale_is_zero()
    {
        loader.SetSceneToLoad("Quick");
        loader.LoadTheScene();
        host.StepSeconds(0.5f);
        var fill = bar.FillAmount;

        host.World.Time.TimeScale = 0f;
        // Five seconds of frames are far more than the whole 1.5 s wait, so a timer that ignored
        // the time scale would have finished here.
        host.StepSeconds(5f);
        Assert.True(InStart);
        Assert.Equal(fill, bar.FillAmount);

        host.World.Time.TimeScale = 1f;
        // The 0.5 s before the pause and these 1.2 s make 1.7 s, which passes the wait of 1.5 s
        // only if the earlier part still counts.
        host.StepSeconds(1.2f);
        Assert.NotNull(host.World.Find("QuickMarker"));
    }

    [Fact]
    public void The_untimed_load_goes_as_soon_as_the_scene_is_read()
    {
        loader.SetSceneToLoad("Quick");
        loader.LoadSceneWithoutTimer();

        // Ten frames are the limit, so the 1.5 s set in waitAmt cannot have been waited out.
        Assert.True(host.StepUntil(() => !InStart, maxFrames: 10));
        Assert.NotNull(host.World.Find("QuickMarker"));
        Assert.Equal(1, starts);
    }

    [Fact]
    public void A_second_load_while_one_runs_is_ignored_with_a_log_line()
    {
        loader.SetSceneToLoad("Quick");
        loader.LoadTheScene();
        host.Step();
        // The name changes while Quick is loading; the running load must keep the scene it began
        // with.
        loader.SetSceneToLoad("Other");
        loader.LoadSceneWithoutTimer();

        Assert.True(host.LogLines.Contains("ignored"));
        Assert.Equal(1, starts);
        host.StepSeconds(2f);
        Assert.NotNull(host.World.Find("QuickMarker"));
        Assert.Null(host.World.Find("OtherMarker"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unknown_scene_fails_with_a_notice_takes_the_screen_down_and_keeps_the_current_scene(bool timed)
    {
        loader.SetSceneToLoad("Nowhere");
        if (timed)
        {
            loader.LoadTheScene();
        }
        else
        {
            loader.LoadSceneWithoutTimer();
        }

        // Half a second is less than the 1.5 s wait, so in the timed case the failure has to take
        // the screen down early.
        host.StepSeconds(0.5f);

        Assert.True(InStart);
        Assert.False(screen.ActiveSelf);
        Assert.False(loader.IsLoading);
        Assert.Equal(1, host.World.Notices.Count);
        Assert.Contains("Nowhere", host.World.Notices[0].Text);
        // The protection given to the player for the load must be taken back when the load fails,
        // or he would play on unhurt.
        Assert.False(host.World.Find("Player")!.GetComponent<Health>()!.isInvinsible);

        // The loader is free again: the way on still works.
        loader.SetSceneToLoad("Quick");
        loader.LoadSceneWithoutTimer();
        host.StepSeconds(0.2f);
        Assert.NotNull(host.World.Find("QuickMarker"));
    }

    [Fact]
    public void A_load_with_no_destination_shows_nothing_and_says_so_in_the_log()
    {
        loader.SetSceneToLoad("");
        loader.LoadTheScene();
        host.Step();

        Assert.False(screen.ActiveSelf);
        // The refusal comes before OnLoadStart, so listeners never hear of a load that will not
        // happen.
        Assert.Equal(0, starts);
        Assert.True(host.LogLines.Contains("no scene to load"));
    }

    /// <summary>
    /// With null as the title, the scene name is split before its inner capitals and the ending
    /// _Scene is dropped: MainMenu_Scene becomes "Main Menu", and Sewers stays as it is.
    /// </summary>
    [Theory]
    [InlineData("BossFightArena", "Boss Fight Arena")]
    [InlineData("MainMenu_Scene", "Main Menu")]
    [InlineData("Sewers", "Sewers")]
    public void A_scene_without_a_title_reads_as_its_spaced_name(string scene, string shown) =>
        Assert.Equal(shown, LevelTitles.Of(null, scene));
}
