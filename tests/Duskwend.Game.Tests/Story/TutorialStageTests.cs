/*
 * Drives the tutorial's stage machine by raising the events it listens to, instead of playing the
 * moves out. The constructor loads the scene and keeps the tutorial, demon and hero that the
 * helpers share; xUnit builds a new instance per test, so each test starts at the Movement stage
 * with its talk open. `Raise` and `Close` act inside the world's scope and then step once, so
 * assertions see the settled result. `Pass` closes a talk, supplies what that stage waits for and
 * checks that the stage moved on by one, and `PassUpTo` chains it to reach a later stage.
 */
using Duskwend.Engine.Animation;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.UI;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;
using Duskwend.Game.Player;
using Duskwend.Game.Story;
using Duskwend_AI;
using Stage = Duskwend.Game.Story.Tutorial.Stage;

namespace Duskwend.Game.Tests.Story;

/// <summary>The tutorial's stage machine in the training ground: what counts, what is ignored, and what never goes back.</summary>
public sealed class TutorialStageTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create(seed: 2);
    private readonly Tutorial tutorial;
    private readonly TutorialDemon demon;
    private readonly SceneObject hero;

    /// <summary>
    /// The null-forgiving lookups mean that an object missing from the scene shows up later, as a
    /// null reference in the test that uses it.
    /// </summary>
    public TutorialStageTests()
    {
        host.LoadScene("Tutorial");
        host.Step();
        tutorial = host.World.FindObjectOfType<Tutorial>()!;
        demon = host.World.FindObjectOfType<TutorialDemon>()!;
        hero = host.World.Find("Player")!;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Read through the tutorial on each use, so the tests damage the very `Health` the tutorial
    /// holds.
    /// </summary>
    private Health DemonHealth => tutorial.demonHealth!;

    /// <summary>
    /// `Press` returns false when the button refuses, so calling this with no talk open fails at
    /// once instead of letting the test run on in the wrong state.
    /// </summary>
    private void Close()
    {
        using (host.World.Enter())
        {
            Assert.True(tutorial.finishTalkButton!.Press());
        }

        host.Step();
    }

    /// <summary>
    /// The action runs inside `World.Enter`, and the step comes after that scope has closed.
    /// Without the step, work the game leaves to its next update would not yet show in the
    /// assertions.
    /// </summary>
    private void Raise(Action raise)
    {
        using (host.World.Enter())
        {
            raise();
        }

        host.Step();
    }

    private void Block() => Raise(() => hero.GetComponent<Player_BlockAttacks>()!.OnSuccesFullBlock.Raise(hero));

    // The click itself, as a hidden button would refuse the key.
    private void PressHeal() => Raise(() => tutorial.healButton!.OnClick.Raise(tutorial.healButton));

    /// <summary>
    /// One point by default, so the three blows of the attack stage take just three health from the
    /// demon.
    /// </summary>
    private void HitDemon(float damage = 1f) => Raise(() => DemonHealth.TakeDamage(damage, false, null));

    /// <summary>
    /// Puts the demon's animator in or out of its attack state. The closing assertion confirms that
    /// the demon itself reports the strike, so a renamed state fails here and not later as a block
    /// that went uncounted.
    /// </summary>
    private void DemonStrikes(bool striking)
    {
        var animator = demon.GetComponentInChildren<Animator>()!;
        Raise(() => animator.Play(striking ? TutorialDemon.AttackOneState : "Idle"));
        Assert.Equal(striking, demon.AttackAnimPlaying());
    }

    /// <summary>Closes the current talk and passes its stage by raising what the stage waits for.</summary>
    private void Pass(Stage stage)
    {
        // The caller must already be at this stage with its talk still open, which is how the
        // previous `Pass` leaves things.
        Assert.Equal(stage, tutorial.stage);
        Close();
        switch (stage)
        {
            case Stage.Movement:
                Raise(tutorial.MovementTutorialTriggerFunction);
                break;
            case Stage.LockToTarget:
                Raise(() => hero.GetComponent<PlayerTargetLock>()!.OnTargetAssign.Raise(hero, demon.Transform));
                break;
            case Stage.Dodge:
                // Blocks count only while the demon is striking, so the strike has to be playing
                // before the loop.
                DemonStrikes(true);
                for (var i = 0; i < Tutorial.TimesNeeded; i++)
                {
                    Block();
                }

                break;
            case Stage.Attack:
                for (var i = 0; i < Tutorial.TimesNeeded; i++)
                {
                    HitDemon();
                }

                break;
            case Stage.Healing:
                PressHeal();
                break;
            case Stage.Interactions:
                Raise(() => tutorial.leverAnimEvent!.OnLeverActivated.Raise(tutorial.leverAnimEvent));
                break;
        }

        // Exactly one stage further: neither stuck nor skipping ahead.
        Assert.Equal(stage + 1, tutorial.stage);
    }

    /// <summary>
    /// The bound is exclusive. `PassUpTo(Stage.Dodge)` passes Movement and LockToTarget and stops
    /// with the Dodge talk still open, so the caller has to close it.
    /// </summary>
    private void PassUpTo(Stage stage)
    {
        for (var s = Stage.Movement; s < stage; s++)
        {
            Pass(s);
        }
    }

    [Fact]
    public void Only_blocks_and_evades_during_the_demon_s_strike_count_and_the_third_ends_the_stage()
    {
        PassUpTo(Stage.Dodge);
        Close();
        Assert.True(demon.Active);

        // With the demon idle, a block and an evade are both raised and the count must stay at 0.
        DemonStrikes(false);
        Block();
        Raise(() => hero.GetComponent<CharacterLocomotion>()!.OnSuccesfulEvade.Raise(hero));
        Assert.Equal(0, tutorial.dodgeOrDefendTimes);

        HitDemon(); // a blow in the dodge stage counts for nothing later
        DemonStrikes(true);
        Block();
        // Blocks and evades share one counter: the block makes 1/3, the evade 2/3, and the last
        // block reaches three and ends the stage.
        Assert.Equal("Dodge or defend three times when demon attacks: 1/3", tutorial.toDoText!.Text);
        Raise(() => hero.GetComponent<CharacterLocomotion>()!.OnSuccesfulEvade.Raise(hero));
        Assert.Equal("Dodge or defend three times when demon attacks: 2/3", tutorial.toDoText.Text);
        Assert.Equal(Stage.Dodge, tutorial.stage);
        Block();

        Assert.Equal(Stage.Attack, tutorial.stage);
        Assert.False(demon.Active);
        // The blow struck during the dodge stage must not give the attack stage a head start.
        Assert.Equal(0, tutorial.timesAttacked);
        Assert.True(tutorial.TalkOpen);

        Block(); // past its stage nothing more is counted
        Assert.Equal(3, tutorial.dodgeOrDefendTimes);
    }

    [Fact]
    public void Events_of_later_stages_change_nothing_before_their_stage()
    {
        var walkTarget = tutorial.triggerToWalkTo!;
        Assert.False(walkTarget.ActiveSelf);

        // Heal, a killing blow, lever and target lock are all raised while the Movement talk is
        // still open; none may advance the stage or be stored for later.
        PressHeal();
        HitDemon(DemonHealth.GetMaxHealth()); // the demon falls long before the closing fight
        Raise(() => tutorial.leverAnimEvent!.OnLeverActivated.Raise(tutorial.leverAnimEvent));
        Raise(() => hero.GetComponent<PlayerTargetLock>()!.OnTargetAssign.Raise(hero, demon.Transform));
        Assert.Equal(Stage.Movement, tutorial.stage);
        Assert.Equal(0, tutorial.timesAttacked);

        // A second press of the closing button does not start the walk twice, nor does the walk skip stages.
        Close();
        // Closing the talk is what shows the walk target, which was hidden until now.
        Assert.True(walkTarget.ActiveSelf);
        Assert.False(tutorial.finishTalkButton!.Press());
        Raise(tutorial.MovementTutorialTriggerFunction);
        // The second trigger arrives when the stage is already LockToTarget, so it must be
        // ignored.
        Raise(tutorial.MovementTutorialTriggerFunction);
        Assert.Equal(Stage.LockToTarget, tutorial.stage);
    }

    [Fact]
    public void The_closing_fight_stands_the_demon_up_at_30_health_and_only_its_death_there_concludes()
    {
        PassUpTo(Stage.FinalBattle);
        // A maximum of 80 differs from `FinalDemonHealth`, so the later check shows the value was
        // really set for the fight and not left over.
        Raise(() => DemonHealth.SetMaxHealth(80f));
        // 200 against 80 kills the demon while the talk is still open, before the closing fight
        // has begun.
        HitDemon(200f); // felled in the wrong stage: ignored
        Assert.Equal(Stage.FinalBattle, tutorial.stage);
        // A few extra steps give a delayed reaction time to appear before the achievement is
        // checked as still locked.
        host.Step(3);
        Assert.False(host.World.Services.Shared<GameServicesState>().platform!.IsAchievementUnlocked(AchievementIds.achievement_tutorial_hell));

        // Closing the talk starts the fight: the dead demon is revived, its maximum and current
        // health are both set to `FinalDemonHealth`, and it is made active.
        Close();
        Assert.False(DemonHealth.IsDead());
        Assert.Equal(Tutorial.FinalDemonHealth, DemonHealth.GetMaxHealth());
        Assert.Equal(Tutorial.FinalDemonHealth, DemonHealth.HealthPoints);
        Assert.True(demon.Active);
        Assert.Equal(Tutorial.FinalToDo, tutorial.toDoText!.Text);

        // Damage equal to its full health is just enough to kill, and this death, unlike the
        // earlier one, leads to Conclusion and the achievement.
        HitDemon(Tutorial.FinalDemonHealth);
        host.Step(3);
        Assert.Equal(Stage.Conclusion, tutorial.stage);
        Assert.False(demon.Active);
        Assert.True(host.World.Services.Shared<GameServicesState>().platform!.IsAchievementUnlocked(AchievementIds.achievement_tutorial_hell));

        var loader = LoadLevelOf(host);
        // Reaching Conclusion does not load the level yet; closing its talk does.
        Assert.False(loader.IsLoading);
        Close();
        Assert.True(loader.IsLoading);
        Assert.Equal(Tutorial.FirstLevelScene, loader.sceneToLoad);
        Assert.False(tutorial.toDoText.Object.ActiveSelf);
    }

    private static LoadLevel LoadLevelOf(HeadlessHost host) => host.World.FindObjectOfType<LoadLevel>()!;
}
