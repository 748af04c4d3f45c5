/*
 * Plays the end of the Keep scene in two ways. The first test kills the final boss and steers the
 * hero by stick through the last door, so the cinematic starts from the level's own trigger. The
 * second calls StartCinematic and EndGameSequence itself, to check the facing of the model and the
 * timing of the fades without the walk. Each test gets its own instance, and so its own host, and
 * loads the scene before it looks anything up.
 */
using System.Numerics;
using Duskwend.Engine.Cameras;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Navigation;
using Duskwend.Engine.UI;
using Duskwend.Game.Core;
using Duskwend.Game.Player;
using Duskwend.Game.Story;
using Duskwend.Game.UI;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Play;

/// <summary>The keep's ending, played headless from the dusk lord's fall to the closing sentences.</summary>
public sealed class KeepEndingPlayTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create(seed: 5);

    public void Dispose() => host.Dispose();

    [Fact]
    public void After_the_lord_falls_the_hero_walks_through_the_last_door_into_the_black_and_the_three_sentences_stay()
    {
        host.LoadScene("Keep");
        var world = host.World;
        // The reference is kept from before the first step, because the same object is checked
        // inactive now and active after the kill.
        var way = world.Find("LastDoorWay")!;
        host.Step();
        var hero = world.Find("Player")!;
        // Keeps him alive through the whole walk, whatever still strikes at him.
        hero.GetComponent<Health>()!.isInvinsible = true;
        var ending = world.FindObjectOfType<EndGameCinematic>()!;
        Assert.False(way.ActiveSelf, "the way through the last door shows before the lord falls");

        using (world.Enter())
        {
            world.FindObjectOfType<FinalBoss>()!.GetHealth().TakeDamage(1_000_000f, false, null);
        }

        host.Step();
        Assert.True(way.ActiveSelf);
        var wing = world.Find("LastDoor/LeftWing")!.Transform;
        // Recorded while he is far off; only the comparison after his approach shows that the wing
        // has swung.
        var shut = wing.LocalRotation;

        // Into the throne room beside the throne, then up to the door and across to its middle.
        hero.GetComponent<CharacterLocomotion>()!.MoveToPosition(new Vector3(4f, 1f, 132f));
        host.Step(2);
        world.Input.SetAxis("MoveY", 1f);
        // He starts at Z 132, so 7.8 m in 6 s asks for no more than 1.3 m/s. One axis is released
        // before the next is pushed, which keeps each leg straight.
        Assert.True(host.StepUntil(() => hero.Transform.Position.Z > 139.8f, 60 * 6), "the hero did not reach the door");
        Assert.NotEqual(shut, wing.LocalRotation);
        world.Input.SetAxis("MoveY", 0f);
        world.Input.SetAxis("MoveX", -1f);
        Assert.True(host.StepUntil(() => hero.Transform.Position.X < 0.3f, 60 * 4), "the hero did not reach the door's middle");
        world.Input.SetAxis("MoveX", 0f);
        world.Input.SetAxis("MoveY", 1f);
        // The stick stays forward until the cinematic reports its start. From there locomotion is
        // off, so the rest of the way is the cinematic's doing and not the input's.
        Assert.True(host.StepUntil(() => ending.started, 60 * 3), "the closing walk did not start in the door");
        world.Input.SetAxis("MoveY", 0f);

        Assert.False(hero.GetComponent<CharacterLocomotion>()!.Enabled);
        Assert.Equal("EndCamera", world.GetSystem<CameraSystem>().Live!.Object.Name);
        Assert.Equal(0f, world.Find("MainCanvas")!.GetComponent<CanvasGroup>()!.alpha);

        Assert.True(host.StepUntil(() => ending.Closing, 60 * 8), "the walk never reached the end of the passage");
        Assert.True(hero.Transform.Position.Z > 144f, "the black fell before the hero was through the door");
        // The black takes 0.5 s, then the sentences 0.7, 0.5 and 0.7 s one after another: 2.4 s,
        // with 0.2 s to spare.
        host.StepSeconds(0.5f + 0.7f + 0.5f + 0.7f + 0.2f);
        var sentences = new[] { "SentenceOne", "SentenceTwo", "SentenceThree" }
            .Select(n => world.Find("EndingScreen/" + n)!).ToArray();
        Assert.All(sentences, s => Assert.Equal(1f, s.GetComponent<CanvasGroup>()!.alpha));
        Assert.All(sentences, s => Assert.False(string.IsNullOrWhiteSpace(s.GetComponent<UILabel>()!.Text)));
        Assert.True(world.Find("MainCanvas/LoopHUD/Fader")!.GetComponent<UIRect>()!.GroupAlpha > 0.99f, "the screen behind the sentences is not black");

        // Long after, nothing has moved on, and the pause menu still leads out.
        host.StepSeconds(10f);
        Assert.All(sentences, s => Assert.Equal(1f, s.GetComponent<CanvasGroup>()!.alpha));
        Assert.Equal(0, world.ErrorCount);
        var pause = PauseMenu.Instance!;
        using (world.Enter())
        {
            // Resuming is the moment when the HUD could come back over the ending, so the canvas
            // alpha is read again one step later and must still be 0.
            pause.Pause();
            pause.Resume();
        }

        host.Step();
        Assert.Equal(0f, world.Find("MainCanvas")!.GetComponent<CanvasGroup>()!.alpha);
    }

    [Fact]
    public void The_black_takes_half_a_second_the_sentences_follow_in_turn_and_the_walking_model_keeps_facing_north()
    {
        host.LoadScene("Keep");
        host.Step();
        var world = host.World;
        var ending = world.FindObjectOfType<EndGameCinematic>()!;
        var hero = world.Find("Player")!;
        // The animated model is a child with its own facing, so it is measured apart from the
        // hero's body.
        var visual = hero.GetComponentInChildren<Player_AnimEvents>()!.Transform;
        var fader = world.Find("MainCanvas/LoopHUD/Fader")!.GetComponent<CanvasGroup>()!;
        var sentences = new[] { "SentenceOne", "SentenceTwo", "SentenceThree" }
            .Select(n => world.Find("EndingScreen/" + n)!.GetComponent<CanvasGroup>()!).ToArray();

        // Sent somewhere to his right and behind: the body turns, the model does not.
        ending.goToPlace = world.Find("GateBonfire")!.Transform;
        using (world.Enter())
        {
            ending.StartCinematic();
        }

        host.StepSeconds(1.5f);
        // A dot product under 0.9 means the body has turned more than about 26 degrees from north;
        // over 0.999 keeps the model within about 3 degrees of it.
        Assert.True(Vector3.Dot(hero.Transform.Forward, Vector3.UnitZ) < 0.9f, "the walk never turned the hero");
        Assert.True(Vector3.Dot(visual.Forward, Vector3.UnitZ) > 0.999f, $"the model turned to {visual.Forward}");
        Assert.Equal(1f, hero.GetComponentInChildren<Engine.Animation.Animator>()!.GetFloat(EndGameCinematic.ForwardParameter));

        using (world.Enter())
        {
            // Called directly, so the fades begin here and not when the hero reaches his spot.
            ending.EndGameSequence();
        }

        // The alpha of the black and of each sentence at moments between the steps (0.5, 1.2, 1.7, 2.4 s).
        (float At, float Black, float One, float Two, float Three)[] expected =
        [
            (0.25f, 0.5f, 0f, 0f, 0f),
            (0.85f, 1f, 0.5f, 0f, 0f),
            (1.45f, 1f, 1f, 0.5f, 0f),
            (2.05f, 1f, 1f, 1f, 0.5f),
            (3f, 1f, 1f, 1f, 1f),
        ];
        // Taken with no step since EndGameSequence, so the table's moments count from that call.
        var start = world.Time.Time;
        foreach (var (at, black, one, two, three) in expected)
        {
            // Steps only what is left up to the absolute moment, so the overshoot of one wait is
            // taken off the next and doesn't add up over the rows.
            host.StepSeconds((float)(start + at - world.Time.Time));
            Assert.Equal(black, fader.alpha, 0.05f);
            // Alphas are rounded to the nearest 0.05 to absorb a frame's difference: 0.48 becomes
            // 9.6, rounds to 10 and gives 0.5.
            Assert.Equal([one, two, three], sentences.Select(g => MathF.Round(g.alpha * 20f) / 20f).ToArray());
        }
    }
}
