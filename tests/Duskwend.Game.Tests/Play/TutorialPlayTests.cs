/*
 * Plays the tutorial headless from its first lesson to the sewers, giving the hero held actions
 * and stick axes instead of calling the game's logic. The test alternates two helpers: CloseTalk
 * checks and dismisses the open talk window, then PlayUntil runs a per-frame input callback until
 * the tutorial reaches the wanted stage. The callbacks are built from WalkTo, which steers, and
 * Press, which leaves an action held and notes it in a shared list for ReleaseAll to let go. The
 * helpers read the tutorial and hero fields, so the scene must be loaded and both fields filled
 * before any helper runs.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.UI;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;
using Duskwend.Game.Story;
using Duskwend_AI;
using Xunit.Abstractions;
using Stage = Duskwend.Game.Story.Tutorial.Stage;

namespace Duskwend.Game.Tests.Play;

/// <summary>The training ground played with the keys a player presses, lesson by lesson, into the sewers.</summary>
public sealed class TutorialPlayTests(ITestOutputHelper output) : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create(seed: 5);
    /// <summary>
    /// Actions that Press has put down and ReleaseAll has still to let go. An action held through
    /// Input.Hold directly, as Block is, stays out of this list and has to be released by hand.
    /// </summary>
    private readonly List<string> released = [];
    private Tutorial tutorial = null!;
    private SceneObject hero = null!;

    public void Dispose() => host.Dispose();

    private InputStateView Input => new(host.World);

    [Fact]
    public void The_eight_lessons_run_forward_with_the_player_s_own_keys_and_end_in_the_sewers()
    {
        host.LoadScene("Tutorial");
        host.Step();
        tutorial = host.World.FindObjectOfType<Tutorial>()!;
        hero = host.World.Find("Player")!;
        var demon = host.World.FindObjectOfType<TutorialDemon>()!;
        var controls = host.World.Find("MainCanvas/Controls")!;
        // Starting with the current stage keeps the list from being empty, which PlayUntil needs
        // because it compares against the last entry.
        var seen = new List<Stage> { tutorial.stage };

        // Only the stick to begin with.
        Assert.False(controls.Transform.Find("AttackButton")!.Object.ActiveSelf);
        Assert.False(controls.Transform.Find("TargetAssignButton")!.Object.ActiveSelf);
        Assert.Equal(0f, controls.Transform.Find("RollButton")!.Object.GetComponent<CanvasGroup>()!.alpha);

        // Reading holds the hero: the window's page takes the keys from the HUD.
        var start = hero.Transform.Position;
        Input.Move(Vector3.UnitZ);
        host.Step(20);
        Input.Move(Vector3.Zero);
        Assert.True(Vector3.Distance(start, hero.Transform.Position) < 0.05f, "the hero walked off while the first lesson was read");

        CloseTalk(tutorial.movementTextObject);
        Assert.Equal(Tutorial.WalkToDo, ToDo);
        var walkTarget = tutorial.triggerToWalkTo!;
        PlayUntil(Stage.LockToTarget, () => WalkTo(walkTarget.Transform.Position), seen);
        Assert.False(walkTarget.ActiveSelf);

        CloseTalk(tutorial.lockToTargetTextObject);
        Assert.Equal(Tutorial.LockToDo, ToDo);
        Assert.True(controls.Transform.Find("TargetAssignButton")!.Object.ActiveSelf);
        // WalkTo returns false once the hero is within 2.5 of the demon, and from then on LockOn
        // is pressed on frames divisible by 20. ReleaseAll lets it go at the next poll, so a
        // missed lock is followed by a fresh press and not one long hold.
        PlayUntil(Stage.Dodge, () =>
        {
            if (!WalkTo(demon.Transform.Position, stopAt: 2.5f) && host.Frame % 20 == 0)
            {
                Press("LockOn");
            }
        }, seen);

        CloseTalk(tutorial.dodgeTextObject);
        Assert.True(demon.Active);
        Assert.Equal("Dodge or defend three times when demon attacks: 0/3", ToDo);
        var toDos = new List<string>();
        PlayUntil(Stage.Attack, () =>
        {
            Input.Hold("Block", true);
            // The text is polled every frame, so a new one is kept just once and the list shows
            // the order in which the counter moved.
            if (!toDos.Contains(ToDo))
            {
                toDos.Add(ToDo);
            }
        }, seen);
        Input.Hold("Block", false);
        // The list ends at 2/3 because PlayUntil returns on the poll that finds the Attack stage,
        // before it runs the callback again. The final 3/3 is therefore read separately from the
        // label.
        Assert.Equal(["Dodge or defend three times when demon attacks: 0/3", "Dodge or defend three times when demon attacks: 1/3",
            "Dodge or defend three times when demon attacks: 2/3"], toDos);
        Assert.Equal("Dodge or defend three times when demon attacks: 3/3", ToDo);
        Assert.False(demon.Active);

        CloseTalk(tutorial.attackTextObject);
        Assert.Equal("Attack Demon Three Times: 0/3", ToDo);
        PlayUntil(Stage.Healing, () =>
        {
            if (!WalkTo(demon.Transform.Position, stopAt: 1.6f) && host.Frame % 12 == 0)
            {
                Press("Attack");
            }
        }, seen);
        Assert.Equal(3, tutorial.timesAttacked);

        CloseTalk(tutorial.healingTextObject);
        Assert.True(controls.Transform.Find("HealButton")!.Object.ActiveSelf);
        Press("Heal");
        // Heal is already down, so the callback has nothing to add; PlayUntil's own ReleaseAll
        // lets the key go.
        PlayUntil(Stage.Interactions, () => { }, seen);

        CloseTalk(tutorial.interactTextObject);
        var lever = tutorial.lever!;
        Assert.True(lever.ActiveSelf);
        Assert.Same(lever.Transform, Duskwend.Game.Interactables.Pointer.Instance!.pointerTarget);
        var standPoint = lever.Transform.Find("StandPoint")!.Position;
        PlayUntil(Stage.FinalBattle, () =>
        {
            if (!WalkTo(standPoint, stopAt: 0.4f) && host.Frame % 20 == 0)
            {
                Press("Interact");
            }
        }, seen);
        Assert.Null(Duskwend.Game.Interactables.Pointer.Instance!.pointerTarget);

        CloseTalk(tutorial.finalTextObject);
        Assert.Equal(Tutorial.FinalDemonHealth, tutorial.demonHealth!.GetMaxHealth());
        Assert.Equal(1f, tutorial.demonHealthBar!.GetComponent<CanvasGroup>()!.alpha);
        PlayUntil(Stage.Conclusion, () =>
        {
            if (!WalkTo(demon.Transform.Position, stopAt: 1.6f) && host.Frame % 12 == 0)
            {
                Press("Attack");
            }
        }, seen);
        var services = host.World.Services.Shared<GameServicesState>().platform!;
        host.Step(3);
        Assert.True(services.IsAchievementUnlocked(AchievementIds.achievement_tutorial_hell));

        CloseTalk(tutorial.conclusionTextObject);
        Assert.False(tutorial.toDoText!.Object.ActiveSelf);
        Assert.True(host.StepUntil(() => host.World.Scenes.ActiveScene!.Name == "SewersScene", 600), "the conclusion did not lead to the sewers");

        // PlayUntil appends a stage when it differs from the last one seen, so this comparison
        // fails on a skipped stage, a wrong order or a return to an earlier lesson.
        Assert.Equal([Stage.Movement, Stage.LockToTarget, Stage.Dodge, Stage.Attack, Stage.Healing, Stage.Interactions,
            Stage.FinalBattle, Stage.Conclusion], seen);
        Assert.Equal(0, host.World.ErrorCount);
    }

    private string ToDo => tutorial.toDoText!.Text;

    /// <summary>Reads the open talk window, checks its line, and closes it with the interact key.</summary>
    private void CloseTalk(TextObject? record)
    {
        Assert.True(tutorial.TalkOpen);
        Assert.Equal(1f, tutorial.mainTutorialFrame!.alpha);
        // Checked before the comparison, so that a missing record or an empty line fails here and
        // cannot match an empty label.
        Assert.False(string.IsNullOrEmpty(record?.GetText()));
        Assert.Equal(record!.GetText(), tutorial.talkText!.Text);
        host.Step(10);
        Press("Interact");
        host.Step(2);
        ReleaseAll();
        Assert.False(tutorial.TalkOpen);
        Assert.Equal(0f, tutorial.mainTutorialFrame.alpha);
    }

    /// <summary>Gives the frame's input each frame until the stage comes, recording every stage met on the way.</summary>
    private void PlayUntil(Stage stage, Action play, List<Stage> seen)
    {
        // The order inside the poll matters: last frame's presses are released first, the stage is
        // recorded next, and input is given only if the goal has not come. The limit is 3600
        // frames, a minute at 60 frames a second.
        var reached = host.StepUntil(() =>
        {
            ReleaseAll();
            if (seen[^1] != tutorial.stage)
            {
                seen.Add(tutorial.stage);
            }

            if (tutorial.stage == stage)
            {
                return true;
            }

            play();
            return false;
        }, 60 * 60);
        // The callback may have left the stick pushed, and the hero would otherwise walk on into
        // the next lesson.
        Input.Move(Vector3.Zero);
        output.WriteLine($"{stage} at {host.World.Time.TimeF:0.0} s, hero {hero.GetComponent<Health>()!.HealthPoints:0} health");
        Assert.True(reached, $"the tutorial stayed in {tutorial.stage} with '{ToDo}'");
    }

    /// <summary>Pushes the stick towards the point; false once within <paramref name="stopAt"/> of it.</summary>
    private bool WalkTo(Vector3 point, float stopAt = 0.3f)
    {
        // Steers in a straight line with no path finding, so the way must be clear. From (0, 0, 0)
        // to (3, 0, 4) the length is 5 and the stick becomes (0.6, 0.8). Normalize is reached only
        // at stopAt or farther, so with a positive stopAt it never gets a zero vector.
        var to = (point - hero.Transform.Position).Flat();
        if (to.Length() < stopAt)
        {
            Input.Move(Vector3.Zero);
            return false;
        }

        Input.Move(Vector3.Normalize(to));
        return true;
    }

    /// <summary>
    /// Does not step the host; the caller has to run frames before the game can see the key.
    /// </summary>
    private void Press(string action)
    {
        Input.Hold(action, true);
        released.Add(action);
    }

    private void ReleaseAll()
    {
        foreach (var action in released)
        {
            Input.Hold(action, false);
        }

        released.Clear();
    }

    /// <summary>The keys and the stick as the desktop sets them.</summary>
    private readonly struct InputStateView(World world)
    {
        public void Hold(string action, bool held) => world.Input.SetHeld(action, held);

        /// <summary>
        /// World X goes to MoveX and world Z to MoveY, so a world direction steers correctly only
        /// while stick up means world +Z.
        /// </summary>
        public void Move(Vector3 direction)
        {
            world.Input.SetAxis("MoveX", direction.X);
            world.Input.SetAxis("MoveY", direction.Z);
        }
    }
}
