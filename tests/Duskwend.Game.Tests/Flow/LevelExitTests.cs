/*
 * Builds a level exit out of content templates, moves a hero into and out of its trigger volume,
 * and checks whether the leave button, the locked indicator or the end-of-level screen answers.
 * xUnit makes a new instance for each test, so the constructor sets up a fresh world and Dispose
 * ends it. Tests first choose the exit's mode, then walk the hero in, and then read the UI state
 * or press a button. A finished load is seen through StillHere, which looks for the marker that
 * scene Beyond creates when it is built.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Physics;
using Duskwend.Engine.UI;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;

namespace Duskwend.Game.Tests.Flow;

/// <summary>A level exit built from the game's own templates: the exit, its HUD, the loader and the end-of-level screen.</summary>
public sealed class LevelExitTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create();
    private readonly SceneObject hero;
    private readonly LevelTransitionTrigger exit;
    private readonly EndGameActivator activator;
    private readonly SceneObject leaveButton;
    private readonly SceneObject lockedIndicator;
    private readonly EndGameMenu endScreen;
    private readonly LoadLevel loader;

    public LevelExitTests()
    {
        var world = host.World;
        // Scene Here builds nothing, so every object of the setup is added by this constructor,
        // after LoadScene has made Here the current scene.
        world.Scenes.Register("Here", _ => { });
        world.Scenes.Register("Beyond", _ => world.CreateObject("BeyondMarker"));
        host.LoadScene("Here");
        hero = ObjectBuilder.Create(world, "Player").Tagged("Player").At(new Vector3(0f, 1f, -10f))
            .With<SphereCollider>(c => c.radius = 0.3f).With<Health>().Build();
        var canvas = ObjectBuilder.Create(world, "MainCanvas").With<Canvas>().Build();
        var hud = world.Instantiate(world.Content.LoadTemplate("ui/ExitHUD"), canvas.Transform);
        leaveButton = hud.Transform.Find("LeaveButton")!.Object;
        lockedIndicator = hud.Transform.Find("LockedIndicator")!.Object;
        loader = world.Instantiate("flow/LoadingScreen", Vector3.Zero, Quaternion.Identity).GetComponent<LoadLevel>()!;
        endScreen = world.Instantiate("flow/EndOfLevel", Vector3.Zero, Quaternion.Identity).GetComponent<EndGameMenu>()!;
        var volume = world.Instantiate("flow/LevelExit", new Vector3(0f, 0f, 10f), Quaternion.Identity).Transform.Find("Volume")!.Object;
        exit = volume.GetComponent<LevelTransitionTrigger>()!;
        activator = volume.GetComponent<EndGameActivator>()!;
        // Set before the first step, and to a scene registered above, so that a press of the
        // button can really complete a load.
        exit.theOtherLevelName = "Beyond";
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The builder of scene Beyond creates BeyondMarker, so a null result means that the load has
    /// not happened yet.
    /// </summary>
    private bool StillHere => host.World.Find("BeyondMarker") is null;

    private CanvasGroup EndCanvas => endScreen.endGameCanvas!;

    /// <summary>
    /// The exit stands at z 10, so z 8.8 puts the hero 1.2 units short of its origin, which has to
    /// be inside the volume.
    /// </summary>
    private void WalkIn() => MoveHero(8.8f);

    private void WalkOut() => MoveHero(0f);

    private void MoveHero(float z)
    {
        // The position is set outright, with no walking between, and the steps that follow give
        // the physics time to report the enter or the exit.
        hero.Transform.Position = new Vector3(0f, 1f, z);
        host.Step(3);
    }

    [Fact]
    public void Walking_into_an_open_exit_shows_the_leave_button_aimed_at_its_destination_and_walking_out_hides_it()
    {
        Assert.False(leaveButton.ActiveSelf);
        WalkIn();

        Assert.True(leaveButton.ActiveSelf);
        Assert.False(lockedIndicator.ActiveSelf);
        Assert.Equal("Beyond", loader.sceneToLoad);
        Assert.Equal("Beyond", endScreen.nextScene); // the end screen's button leads the same way

        WalkOut();
        Assert.False(leaveButton.ActiveSelf);
        Assert.True(StillHere);
    }

    [Fact]
    public void A_locked_exit_shows_only_the_indicator_with_its_own_message_until_the_hero_walks_out()
    {
        exit.SetLocked(true);
        exit.lockedMessage = "The way on is not open yet";
        WalkIn();

        Assert.True(lockedIndicator.ActiveSelf);
        Assert.False(leaveButton.ActiveSelf);
        Assert.Equal("The way on is not open yet", lockedIndicator.Transform.Find("Message")!.Object.GetComponent<UILabel>()!.Text);
        // This is not Beyond, which shows that a locked exit has not handed its own destination to
        // the end screen.
        Assert.Equal("Sewers", endScreen.nextScene);

        WalkOut();
        Assert.False(lockedIndicator.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 1.5f)]
    [InlineData(false, 0f)]
    public void The_leave_button_loads_a_big_level_behind_the_timed_screen_and_a_small_one_at_once(bool big, float leastSeconds)
    {
        exit.isBigLevel = big;
        WalkIn();
        var frames = 0;

        Assert.True(leaveButton.GetComponent<UIButton>()!.Press());
        // The cap keeps a load that never ends from hanging the run: after 600 steps the loop
        // stops, and the StillHere assertion below reports the failure.
        while (StillHere && frames++ < 600)
        {
            host.Step();
        }

        Assert.False(StillHere);
        // Counted steps become seconds here: a big level has to take 1.5 to 1.7 s, a small one at
        // most 0.2 s.
        Assert.InRange(frames * host.FrameTime, leastSeconds, leastSeconds + 0.2f);
    }

    [Fact]
    public void In_end_of_level_mode_only_the_hero_opens_the_screen_and_its_button_leads_to_the_exit_destination()
    {
        exit.Enabled = false;
        activator.Enabled = true;
        // No scene named Elsewhere is registered, so the final assertion can pass only if walking
        // in replaces this value with the exit's own destination.
        activator.SetNextLevel("Elsewhere"); // another exit of the level spoke last
        // Same height, depth and collider radius as the hero after WalkIn, so the enemy surely
        // reaches the volume and its tag is what must keep the screen shut.
        var enemy = ObjectBuilder.Create(host.World, "Grunt").Tagged("Enemy").At(new Vector3(0f, 1f, 8.8f))
            .With<SphereCollider>(c => c.radius = 0.3f).Build();
        host.Step(3);
        Assert.Equal(0f, EndCanvas.alpha);
        enemy.SetActive(false);

        WalkIn();

        Assert.Equal(1f, EndCanvas.alpha);
        Assert.True(hero.GetComponent<Health>()!.isInvinsible);
        Assert.False(leaveButton.ActiveSelf);
        Assert.True(endScreen.nextLevelButton!.Press());
        host.StepSeconds(1.6f);
        Assert.False(StillHere);
    }

    [Fact]
    public void A_lock_holds_in_end_of_level_mode_too()
    {
        exit.Enabled = false;
        activator.Enabled = true;
        // The lock is set on the disabled trigger, yet it has to hold back the activator on the
        // same object.
        exit.SetLocked(true);
        WalkIn();

        Assert.Equal(0f, EndCanvas.alpha);
        Assert.True(lockedIndicator.ActiveSelf);
        WalkOut();
        Assert.False(lockedIndicator.ActiveSelf);
    }

    [Theory]
    [InlineData(3, 0, "Kills: 3", "Deaths: 0")]
    [InlineData(0, 2, "Kills: 0", "Deaths: 2")]
    public void The_end_screen_counts_every_other_death_as_a_kill_and_the_hero_s_as_deaths(int kills, int deaths, string killsLine, string deathsLine)
    {
        var heroHealth = hero.GetComponent<Health>()!;
        for (var i = 0; i < kills; i++)
        {
            var foe = ObjectBuilder.Create(host.World, "Foe" + i).With<Health>().Build().GetComponent<Health>()!;
            // One step per foe lets it join the running world before the blow that kills it.
            host.Step();
            foe.TakeDamage(1000f, false, null);
        }

        for (var i = 0; i < deaths; i++)
        {
            heroHealth.TakeDamage(1000f, false, null);
            // Reviving the hero and refilling his health makes the next 1000 damage a new death,
            // so two rounds give "Deaths: 2" while the kills stay at 0.
            heroHealth.SetIsDead(false);
            heroHealth.healthPoints = 100f;
        }

        Assert.Equal(killsLine, endScreen.killsText!.Text);
        Assert.Equal(deathsLine, endScreen.deathsText!.Text);
    }
}
