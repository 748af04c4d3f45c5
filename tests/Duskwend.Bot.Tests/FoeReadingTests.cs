/*
 * Checks what FoeReading tells the fighter about a foe: seconds until the next blow, whether it is
 * swinging, and its reach, flinching and shooting. The tests put an animator into a known state,
 * step the host once and compare the reading with a time worked out from the clip's own events.
 * Positive infinity stands for no blow to come.
 */
using System.Numerics;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Core;
using Duskwend_AI;

namespace Duskwend.Bot.Tests;

/// <summary>How soon a foe's swing lands, read off its animator as a player reads it off the screen.</summary>
public sealed class FoeReadingTests : IDisposable
{
    /// <summary>
    /// The hero stands at z -18 and the foes at z 15, 33 m apart, far beyond the 2.6 m and 3 m that
    /// the foes here can reach.
    /// </summary>
    private readonly TrainingArena arena = new(heroAt: new Vector3(0f, 0f, -18f));

    public void Dispose() => arena.Dispose();

    /// <summary>Declares the brute's left footfall a blow, as a boss declares its own damage events.</summary>
    private sealed class StompNames : Component, INamesEnemyAnimation
    {
        public void AddAnimationNames(EnemyAnimationNames names) => names.Blow("FootL");
    }

    private (FoeReading Reading, Animator Animator) Brute(bool stomps = false)
    {
        var brute = arena.Enemy("brute", new Vector3(0f, 0f, 15f));
        if (stomps)
        {
            // Added before the FoeReading is made, so that the declared blow is already there when
            // the foe is read.
            brute.Object.AddComponent<StompNames>();
        }

        return (new FoeReading(brute, new FighterSettings()), brute.Object.GetComponentInChildren<Animator>()!);
    }

    private static float ClipEvent(Animator animator, string state, string name) => animator.controller!.StateEventSeconds(state, name, 0);

    [Fact]
    public void An_attack_counts_down_to_its_blow_and_reads_clear_once_it_has_landed()
    {
        var (reading, animator) = Brute();
        animator.Play("Attack1", 0, 0f);
        arena.Host.Step();
        var state = animator.GetCurrentStateInfo(0);
        // Time left is the event's time less what has already been played. At speed 1, with the
        // hit at 0.6 s and a 2 s state at 0.1 of its length, 0.2 s have passed and 0.4 s remain.
        var expected = ClipEvent(animator, "Attack1", "Hit") - state.NormalizedTime * state.Length / state.Speed;
        Assert.Equal(expected, reading.SecondsToBlow(out var shot), 3);
        Assert.False(shot);
        Assert.True(reading.Swinging);

        // Runs on until 0.05 s past the hit, for at most 120 frames. The check after it that
        // Attack1 is still playing matters: infinity must come from the blow being over, not from
        // the state having been left.
        Assert.True(arena.Host.StepUntil(() => animator.GetCurrentStateInfo(0).NormalizedTime * animator.GetCurrentStateInfo(0).Length > ClipEvent(animator, "Attack1", "Hit") + 0.05f, 120));
        Assert.True(animator.IsCurrentState("Attack1"));
        Assert.Equal(float.PositiveInfinity, reading.SecondsToBlow(out _));
        Assert.False(reading.Swinging);
    }

    [Fact]
    public void A_declared_blow_event_counts_and_a_looping_state_brings_it_round_again()
    {
        var (plain, animator) = Brute();
        var (stomping, stompAnimator) = Brute(stomps: true);
        foreach (var a in new[] { animator, stompAnimator })
        {
            a.Play("Idle", 0, 0f);
        }

        arena.Host.Step();
        Assert.Equal(float.PositiveInfinity, plain.SecondsToBlow(out _));
        // Declaring the footfall is not enough by itself: Idle brings no such event, so even the
        // stomping brute reads clear.
        Assert.Equal(float.PositiveInfinity, stomping.SecondsToBlow(out _));

        // Late in a pass of the run, the next footfall is the first of the pass after.
        stompAnimator.Play("Run", 0, 0.95f);
        animator.Play("Run", 0, 0.95f);
        arena.Host.Step();
        var state = stompAnimator.GetCurrentStateInfo(0);
        // NormalizedTime goes on growing over the passes of a loop, so the whole passes are
        // dropped: 1.25 of a 2 s state is 0.5 s into the clip.
        var clipTime = (state.NormalizedTime - MathF.Floor(state.NormalizedTime)) * state.Length;
        var firstFoot = stompAnimator.controller!.StateClip(state.NameHash, 0)!.EventTime("FootL");
        Assert.True(clipTime > firstFoot);
        // The rest of this pass plus the way to the first footfall of the next. With a 1 s clip, a
        // footfall at 0.2 s and 0.97 s played, that is 0.2 + 1 - 0.97 = 0.23 s at speed 1. The
        // assertion above makes sure the footfall of this pass is already over, without which the
        // sum would be a whole pass too long.
        Assert.Equal((firstFoot + state.Length - clipTime) / state.Speed, stomping.SecondsToBlow(out _), 3);
        Assert.Equal(float.PositiveInfinity, plain.SecondsToBlow(out _));
    }

    [Fact]
    public void Reach_flinching_and_shooting_come_from_the_foes_own_parts()
    {
        var brute = new FoeReading(arena.Enemy("brute", new Vector3(5f, 0f, 15f)), new FighterSettings());
        var shooter = new FoeReading(arena.WithPool().Enemy("shooter", new Vector3(-5f, 0f, 15f)), new FighterSettings());
        Assert.Equal((2.6f, false, false), (brute.Reach, brute.Flinches, brute.Shoots));
        Assert.Equal((3f, true, true), (shooter.Reach, shooter.Flinches, shooter.Shoots));
    }
}
