/*
 * Drives a whole animator through a headless host and checks its states, fades, layers, clip
 * events and sampled bone angles. A test sets parameters or calls Play or CrossFade, steps the
 * host by frames or seconds, then reads the state info, the angles or the calls noted by the
 * recorder. Time moves only through those steps, so the order of setter, step and assertion is
 * part of each test. Expected numbers depend on the clips and transitions the fixture sets up, so
 * changing those means working the numbers out again.
 */
using Duskwend.Engine.Animation;

namespace Duskwend.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly AnimationFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_that_takes_it()
    {
        // This step lets the animator settle in its starting state, so that the trigger is taken
        // by a transition out of idle.
        f.Host.Step();
        f.Animator.SetTrigger("Attack");

        f.Host.Step();
        Assert.Equal("Attack", f.Current());
        Assert.False(f.Animator.IsTriggerSet("Attack"));

        // Back in idle after the attack: nothing starts a second attack.
        f.Host.StepSeconds(1.5f);
        Assert.Equal("Idle", f.Current());
        f.Host.StepSeconds(0.5f);
        Assert.Equal("Idle", f.Current());
        // One Hit over the whole run shows that no second attack began and ended unseen between
        // the two state checks.
        Assert.Equal(1, f.Recorder.CountOf("Hit"));
    }

    [Theory]
    [InlineData(1f, 0.95f, 1.3f)]
    [InlineData(2f, 0.45f, 0.8f)]
    public void An_exit_time_transition_waits_for_the_clip_at_the_states_speed(float speed, float stillAttacking, float backInIdle)
    {
        f.Animator.SetFloat("Speed", speed);
        f.Animator.Play("Attack");

        f.Host.StepSeconds(stillAttacking);
        Assert.Equal("Attack", f.Current());
        Assert.False(f.Animator.IsInTransition(0));

        // Only the difference is stepped, since the clock already stands at the first time: 1.3 -
        // 0.95 and 0.8 - 0.45 both leave 0.35 s for the exit transition to start and finish.
        f.Host.StepSeconds(backInIdle - stillAttacking);
        Assert.Equal("Idle", f.Current());
    }

    [Fact]
    public void An_any_state_transition_leaves_every_state_and_does_not_restart_its_target()
    {
        f.Animator.SetBool("Run", true);
        f.Host.StepSeconds(0.5f);
        Assert.Equal("Run", f.Current());

        f.Animator.SetBool("Dead", true);
        f.Host.Step();
        Assert.Equal("Death", f.Current());

        // Dead stays true throughout, so the any-state condition holds on each of these frames.
        // Were the transition to enter its own target again, the normalized time would keep
        // falling back to 0 and never pass 0.9.
        f.Host.StepSeconds(1f);
        Assert.True(f.Animator.GetCurrentStateInfo(0).NormalizedTime > 0.9f);
    }

    [Fact]
    public void A_cross_fade_blends_the_two_poses_by_elapsed_time()
    {
        f.Host.Step();
        f.Animator.SetBool("Run", true);

        f.Host.Step(6); // 0.1 s of a 0.2 s fade
        Assert.True(f.Animator.IsInTransition(0));
        Assert.Equal("Idle", f.Current());
        Assert.Equal("Run", f.Animator.GetNextStateInfo(0).Name);
        // Half the fade has passed, so the spine is halfway between 0 degrees in idle and 90 in
        // the run. The run is still the next state until the fade is over.
        Assert.Equal(45f, f.Angle("Spine"), 0.5f);

        // Seven more frames make 13 in all, about 0.217 s, just past the 0.2 s fade.
        f.Host.Step(7);
        Assert.False(f.Animator.IsInTransition(0));
        Assert.Equal("Run", f.Current());
        Assert.Equal(90f, f.Angle("Spine"), 0.5f);
    }

    [Fact]
    public void A_cross_fade_interrupted_by_another_starts_from_the_pose_shown()
    {
        f.Host.Step();
        f.Animator.CrossFade("Run", 0.2f);
        f.Host.Step(6);
        var shown = f.Angle("Spine");

        f.Animator.CrossFade("Locomotion", 0.5f);
        f.Host.Step();

        // The tolerance of 2 degrees leaves room for the one frame of the new fade that has run,
        // about 3% of its 0.5 s. A fade starting from the pure idle or run pose would be far
        // outside it.
        Assert.Equal(shown, f.Angle("Spine"), 2f);
        Assert.Equal("Locomotion", f.Animator.GetNextStateInfo(0).Name);
    }

    [Fact]
    public void A_fade_interrupted_again_starts_from_the_pose_shown_at_the_last_interruption()
    {
        f.Host.Step();
        f.Animator.CrossFade("Run", 0.2f);
        f.Host.Step(6);
        f.Animator.CrossFade("Locomotion", 0.5f);
        f.Host.Step(10);
        var shown = f.Angle("Spine");

        // Twice before the next frame: both fades start from the one pose on screen.
        f.Animator.CrossFade("Idle", 0.5f);
        f.Animator.CrossFade("Run", 0.5f);
        f.Host.Step();

        Assert.Equal(shown, f.Angle("Spine"), 2f);
        Assert.Equal("Run", f.Animator.GetNextStateInfo(0).Name);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 20f)]
    [InlineData(1f, 40f)]
    public void Layer_weight_and_mask_decide_how_much_an_upper_layer_moves_a_bone(float weight, float armL)
    {
        f.Animator.SetLayerWeight(f.Animator.GetLayerIndex("Block"), weight);

        f.Host.Step();

        Assert.Equal(armL, f.Angle("ArmL", axis: 2), 0.5f);
        Assert.Equal(0f, f.Angle("ArmR", axis: 2), 0.5f); // keyed by the block clip, but outside the layer's mask
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.375f)]
    [InlineData(0.75f)] // longer than a whole pass
    public void Looping_events_fire_once_per_pass_whatever_the_frame_length(float frameTime)
    {
        using var g = new AnimationFixture(frameTime);
        // The limit on frame time is raised so that the 0.75 s frames count in full. At that
        // length 3 s is just four frames, each covering one and a half passes of the clip.
        g.Host.World.Time.MaxFrameTime = 1f;
        g.Animator.SetBool("Run", true);
        // Play enters the run without a fade, so the 3 s are counted from the start of its clip: 3
        // / 0.5 gives six passes.
        g.Animator.Play("Run");

        // Run is 0.5 s with FootR at 0.1 and FootL at 0.35: in 3 s, six of each, in order.
        g.Host.StepSeconds(3f);

        Assert.Equal(6, g.Recorder.CountOf("FootR"));
        Assert.Equal(6, g.Recorder.CountOf("FootL"));
        // FindAll keeps the order of the calls, so after other events are dropped, even positions
        // must be FootR and odd ones FootL. Counts alone would miss two events swapped within a
        // long frame.
        var steps = g.Recorder.calls.FindAll(c => c.StartsWith("Foot", StringComparison.Ordinal));
        for (var i = 0; i < steps.Count; i++)
        {
            Assert.Equal(i % 2 == 0 ? "FootR" : "FootL", steps[i]);
        }
    }

    [Fact]
    public void An_event_at_time_zero_fires_on_the_first_frame_and_on_every_wrap()
    {
        f.Host.Step();
        Assert.Equal(["Breath"], f.Recorder.calls);

        // The idle loop lasts 1 s, so about 2.5 s brings wraps at 1 s and 2 s. With the event of
        // the first frame that makes three.
        f.Host.StepSeconds(2.5f);
        Assert.Equal(3, f.Recorder.CountOf("Breath"));
    }

    [Fact]
    public void Events_reach_methods_by_name_with_their_values()
    {
        f.Animator.Play("Attack");
        f.Host.StepSeconds(0.7f);

        // Breath belongs to the idle loop and is left out, so the list holds the attack's events
        // in firing order, each value written after the method name.
        Assert.Equal(["Hit", "Say:hey", "Count:3", "Lean:0.25"], f.Recorder.calls.FindAll(c => c != "Breath"));
    }

    [Fact]
    public void An_event_without_a_receiver_is_reported_once_and_the_frame_goes_on()
    {
        f.Host.World.Destroy(f.Recorder);
        f.Host.Step();

        // The explicit start time of 0 restarts the attack, so its Hit time is passed once in each
        // half second. Two misses but a single log line prove that the report isn't repeated.
        f.Animator.Play("Attack", 0, 0f);
        f.Host.StepSeconds(0.5f);
        f.Animator.Play("Attack", 0, 0f);
        f.Host.StepSeconds(0.5f);

        Assert.DoesNotContain("Hit", f.Recorder.calls);
        Assert.Single(f.Host.LogLines.Lines, l => l.Message.Contains("Animation event 'Hit'", StringComparison.Ordinal));
    }

    [Fact]
    public void Play_switches_at_once_and_only_restarts_a_playing_state_when_asked()
    {
        f.Animator.Play("Attack");
        f.Host.StepSeconds(0.5f);
        Assert.Equal("Attack", f.Current());

        f.Animator.Play("Attack");
        f.Host.Step();
        Assert.True(f.Animator.GetCurrentStateInfo(0).NormalizedTime > 0.5f);

        f.Animator.Play(Animator.StringToHash("Attack"), 0, 0f);
        // Read before any step, this shows that Play moves the state itself and doesn't wait for
        // the next frame.
        Assert.Equal(0f, f.Animator.GetCurrentStateInfo(0).NormalizedTime);
        Assert.True(f.Animator.IsCurrentState("Attack"));
    }

    [Fact]
    public void Unknown_names_are_reported_once_not_thrown()
    {
        f.Animator.Play("Nope");
        f.Animator.Play("Nope");
        f.Animator.SetBool("Missing", true);
        f.Animator.SetFloat("Run", 1f); // a bool, not a float
        f.Host.Step();

        Assert.Equal("Idle", f.Current());
        Assert.Single(f.Host.LogLines.Lines, l => l.Message.Contains("no state 'Nope'", StringComparison.Ordinal));
        Assert.Contains(f.Host.LogLines.Lines, l => l.Message.Contains("no parameter 'Missing'", StringComparison.Ordinal));
        Assert.Contains(f.Host.LogLines.Lines, l => l.Message.Contains("is a bool, not a float", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damped_float_glides_to_its_target()
    {
        // SetFloat is given the time step by hand, so the 60 calls cover 1 s without a host frame.
        // The first must move only part of the way, and after ten damping times the value must be
        // within 0.01 of the target.
        var dt = 1f / 60f;
        f.Animator.SetFloat("Forward", 1f, 0.1f, dt);
        var first = f.Animator.GetFloat("Forward");
        for (var i = 0; i < 59; i++)
        {
            f.Animator.SetFloat("Forward", 1f, 0.1f, dt);
        }

        Assert.InRange(first, 0.01f, 0.5f);
        Assert.Equal(1f, f.Animator.GetFloat("Forward"), 0.01f);
    }

    [Theory]
    [InlineData(0f, 1f, 90f)]
    [InlineData(-1f, 0f, -90f)]
    [InlineData(0f, 0f, 0f)]
    public void The_locomotion_blend_follows_its_two_parameters(float strafe, float forward, float spineYaw)
    {
        f.Animator.Play("Locomotion");
        f.Animator.SetFloat("Strafe", strafe);
        f.Animator.SetFloat("Forward", forward);

        // Both parameters are set before the first frame, so the pose sampled there already uses
        // them.
        f.Host.Step();

        Assert.Equal(spineYaw, f.Angle("Spine"), 0.5f);
    }

    [Fact]
    public void Animation_stops_with_the_time_scale_unless_it_runs_on_real_time()
    {
        f.Animator.Play("Attack");
        f.Host.Step();
        f.Host.World.Time.TimeScale = 0f;
        var before = f.Animator.GetCurrentStateInfo(0).NormalizedTime;

        f.Host.StepSeconds(0.5f);
        // Exact equality is right here: at time scale 0 no time at all may be added, not even a
        // rounding error.
        Assert.Equal(before, f.Animator.GetCurrentStateInfo(0).NormalizedTime);

        f.Animator.updateMode = AnimatorUpdateMode.UnscaledTime;
        f.Host.StepSeconds(0.5f);
        Assert.True(f.Animator.GetCurrentStateInfo(0).NormalizedTime > before + 0.4f);
    }

    [Fact]
    public void Keys_are_interpolated_and_wrap_round_a_loop()
    {
        f.Host.StepSeconds(0.25f); // Hips yaw keys 0 at 0 s and 20 at 0.5 s, back to 0 at 1 s
        Assert.Equal(10f, f.Angle("Hips"), 0.6f);

        // The clock now stands at 0.75 s, halfway down from 20 at 0.5 s to 0 at 1 s. The angle is
        // 10 again, this time on the falling side.
        f.Host.StepSeconds(0.5f);
        Assert.Equal(10f, f.Angle("Hips"), 0.6f);
    }
}
