/*
 * Follows the hero from level to level through the exits and checks what carries over: the active
 * scene, the saved record and the leaderboard score. A test calls Start to load a level and
 * StepInto to set off an exit, then presses either the end screen's button through PressOnward or
 * the exit's own button. StepUntilLeft then runs the loading screen until the scene changes. One
 * host lives through all the scenes of a test, so saved state persists, but scene objects must be
 * looked up again after each change.
 */
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.UI;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;
using Duskwend.Game.Player;

namespace Duskwend.Game.Tests.Play;

/// <summary>The chain of levels played headless: SewersScene, the flooded cistern, the deep works, and back.</summary>
public sealed class LevelChainPlayTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create(seed: 3);

    public void Dispose() => host.Dispose();

    private string Scene => host.World.Scenes.ActiveScene!.Name;

    private int SavedLevel
    {
        get
        {
            var save = host.World.FindObjectOfType<LocalSave>()!;
            // Loads the stored record first, so the number comes from the save and not from
            // whatever the component last held.
            save.DeserializeData();
            return save.data.mapsUnlocked;
        }
    }

    private void Start(string scene)
    {
        host.LoadScene(scene);
        host.Step();
        host.World.Find("Player")!.GetComponent<Health>()!.isInvinsible = true;
    }

    /// <summary>Puts the hero in the volume of the named exit, unlocked, and lets the physics notice.</summary>
    private LevelTransitionTrigger StepInto(string exitName)
    {
        // The arch template keeps its volume in a child; a door's exit is the volume itself.
        var root = host.World.Find(exitName)!;
        // Falls back to the root, so callers can name either kind of exit.
        var exit = root.Transform.Find("Volume")?.Object ?? root;
        var trigger = exit.GetComponent<LevelTransitionTrigger>()!;
        // Unlocked before he arrives, so that the exit answers to his entry; a test of the locked
        // state has to move him in by itself.
        trigger.SetLocked(false);
        host.World.Find("Player")!.GetComponent<CharacterLocomotion>()!.MoveToPosition(exit.Transform.Position);
        host.Step(3);
        return trigger;
    }

    private void PressOnward()
    {
        var menu = host.World.FindObjectOfType<EndGameMenu>()!;
        // Full alpha proves the end screen is up before its button is pressed.
        Assert.Equal(1f, menu.endGameCanvas!.alpha);
        Assert.True(menu.nextLevelButton!.Press());
    }

    /// <summary>Steps until the scene changes; returns the seconds the loading screen stood.</summary>
    private float StepUntilLeft(string from)
    {
        // Fetched before any step, while the scene that owns the screen is still loaded.
        var screen = host.World.FindObjectOfType<LoadLevel>()!.loadingScreen!;
        var frames = 0;
        host.Step();
        Assert.True(screen.ActiveSelf);
        // Gives up after 600 steps, leaving the caller's check of the scene name to fail. The
        // scene is tested first, so the check that ends the loop on a change adds nothing to the
        // count.
        while (Scene == from && frames++ < 600)
        {
            host.Step();
        }

        // Adds the one step taken before the loop: 89 steps inside it make 90, or 1.5 s at 60 a
        // second.
        return (frames + 1) * host.FrameTime;
    }

    [Fact]
    public void The_exits_lead_through_the_end_screen_and_the_loading_screen_along_the_chain_and_the_record_follows()
    {
        Start("SewersScene");
        Assert.Equal(0, SavedLevel);

        StepInto("ExitToCistern");
        PressOnward();
        var seconds = StepUntilLeft("SewersScene");

        Assert.Equal("BossFightArena", Scene);
        Assert.InRange(seconds, 1.5f, 1.6f);
        // The record is read only after the new level has had a step to write it.
        host.Step();
        Assert.Equal(1, SavedLevel);
        Assert.Equal(0, host.World.ErrorCount);

        // The new scene brings its own hero, so the setting made in Start no longer holds.
        host.World.Find("Player")!.GetComponent<Health>()!.isInvinsible = true;
        StepInto("ExitToWorks");
        PressOnward();
        StepUntilLeft("BossFightArena");

        Assert.Equal("Sewers", Scene);
        host.Step();
        Assert.Equal(2, SavedLevel);
    }

    [Fact]
    public void The_end_screen_shows_the_souls_earned_in_the_level_and_puts_them_on_the_leaderboard()
    {
        Start("SewersScene");
        using (host.World.Enter())
        {
            var souls = Duskwend.Game.Progression.Experience.Instance!;
            // Leaves 20 souls in hand; the end screen must still say 120, the sum earned.
            souls.AddXP(120);
            souls.DeductXP(100); // spent souls still count: the score is what the level gave
        }

        host.Step(2); // the local profile signs in on the first frames
        StepInto("ExitToCistern");
        var menu = host.World.FindObjectOfType<EndGameMenu>()!;
        Assert.True(menu.Shown);
        Assert.Equal("Souls earned: 120", menu.soulsText!.Text);

        // Shown again (walked out and in): the best stays the level's score.
        using (host.World.Enter())
        {
            menu.TurnOnTheEndGame();
        }

        host.Step(3);
        var board = host.World.Services.Shared<GameServicesState>().platform!;
        // A second showing that added to the score would give 240 here.
        Assert.Equal(120, board.BestScore(GameServicesClient.leaderboardID));
    }

    [Fact]
    public void Back_in_an_earlier_level_the_record_goes_down_to_it_and_its_exit_leads_straight_on()
    {
        // Being in the later level first is what changes the exit. On a fresh host the same exit
        // raises the end screen; here that stays at alpha 0 and the exit offers its own button.
        Start("Sewers");
        Assert.Equal(2, SavedLevel);

        Start("SewersScene");
        Assert.Equal(0, SavedLevel);
        var exit = StepInto("ExitToCistern");

        Assert.True(exit.Enabled);
        Assert.True(exit.OtherLevelWalk!.transitionButton!.ActiveSelf);
        Assert.Equal(0f, host.World.FindObjectOfType<EndGameMenu>()!.endGameCanvas!.alpha);
        Assert.True(exit.OtherLevelWalk.transitionButton.GetComponent<UIButton>()!.Press());
        StepUntilLeft("SewersScene");
        Assert.Equal("BossFightArena", Scene);
    }

    [Fact]
    public void The_works_exit_is_locked_with_its_message_and_the_training_ground_leads_to_the_sewers()
    {
        Start("Sewers");
        var hero = host.World.Find("Player")!.GetComponent<CharacterLocomotion>()!;
        var volume = host.World.Find("ExitToVillage")!.Transform.Find("Volume")!.Object;
        // Moved by hand, because StepInto would unlock the exit and the message would not be put
        // to the test.
        hero.MoveToPosition(volume.Transform.Position);
        host.Step(3);

        var indicator = LevelTransitionLocked.Instance!;
        Assert.True(indicator.lockedIndicator!.ActiveSelf);
        Assert.Equal("The way on is not open yet", indicator.messageText!.Text);

        Start("Tutorial");
        var exit = StepInto("ExitToSewers");
        Assert.Equal(0f, host.World.FindObjectOfType<EndGameMenu>()!.endGameCanvas!.alpha); // no end screen before the first level
        // With the end screen hidden, the way on is the exit's own button, so PressOnward would
        // fail here.
        Assert.True(exit.OtherLevelWalk!.transitionButton!.GetComponent<UIButton>()!.Press());
        StepUntilLeft("Tutorial");
        Assert.Equal("SewersScene", Scene);
    }
}
