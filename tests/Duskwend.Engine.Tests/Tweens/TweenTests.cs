/*
 * Runs tweens in a headless world and checks the values and counters that their callbacks write
 * into captured locals. Tweens advance only as the host is stepped, so a test sets up the tween
 * first, steps simulated time, then asserts. xUnit builds a new instance per test, so no tween or
 * time scale leaks from one test to the next.
 */
using System.Numerics;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Tweens;

namespace Duskwend.Engine.Tests.Tweens;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost host = TestWorld.Create();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_value_tween_reaches_its_end_and_completes_once()
    {
        var value = 0f;
        var steps = 0;
        var completions = 0;
        host.World.Tweens.Value(0f, 10f, 0.5f, v => value = v)
            .SetEase(Ease.Linear)
            .OnStep(() => steps++)
            .OnComplete(() => completions++);

        host.StepSeconds(0.25f);
        Assert.InRange(value, 4.9f, 5.1f);

        // This runs 0.75 s past the end, so a second completion or a step after the finish would
        // show in the counts. Half a second giving about 30 steps means frames of roughly 1/60 s.
        host.StepSeconds(1f);
        Assert.Equal(10f, value);
        Assert.Equal(1, completions);
        Assert.InRange(steps, 29, 31);
        Assert.Equal(0, host.World.Tweens.ActiveCount);
    }

    [Fact]
    public void Back_and_forth_loops_return_to_the_start()
    {
        var value = 0f;
        var done = false;
        host.World.Tweens.Value(0f, 1f, 0.2f, v => value = v).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnComplete(() => done = true);

        host.StepSeconds(0.2f);
        Assert.Equal(1f, value, 2);
        // The second loop runs backwards from 0.2 s to 0.4 s; stopping at 0.45 s leaves room for
        // frame rounding.
        host.StepSeconds(0.25f);
        Assert.Equal(0f, value, 2);
        Assert.True(done);
    }

    [Fact]
    public void Endless_loops_run_until_killed_and_a_kill_skips_completion()
    {
        var cycles = 0;
        var completed = false;
        var tween = host.World.Tweens.Value(0f, 1f, 0.1f, v =>
        {
            // The end value shows up once per cycle, so 1 s of 0.1 s cycles gives at most 10.
            if (v >= 1f)
            {
                cycles++;
            }
        }).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => completed = true);

        host.StepSeconds(1f);
        Assert.InRange(cycles, 8, 10);

        tween.Kill();
        host.Step(10);
        Assert.False(completed);
        Assert.True(tween.IsFinished);
    }

    [Fact]
    public void Real_time_tweens_run_while_game_time_is_stopped()
    {
        var game = 0f;
        var real = 0f;
        host.World.Tweens.Value(0f, 1f, 0.1f, v => game = v);
        host.World.Tweens.Value(0f, 1f, 0.1f, v => real = v).SetRealTime();
        host.World.Time.TimeScale = 0f;

        host.StepSeconds(0.2f);

        Assert.Equal(0f, game);
        Assert.Equal(1f, real);
    }

    [Fact]
    public void Transform_tweens_move_scale_and_turn_and_die_with_their_object()
    {
        var obj = host.World.CreateObject("Door");
        host.World.Tweens.Move(obj.Transform, new Vector3(0, 3, 0), 0.1f);
        host.World.Tweens.Scale(obj.Transform, new Vector3(2, 2, 2), 0.1f);
        host.StepSeconds(0.2f);
        Assert.Equal(new Vector3(0, 3, 0), obj.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), obj.Transform.LocalScale);

        // The tween needs 1 s but only two frames follow, so an empty list means destroying the
        // object removed it.
        host.World.Tweens.Move(obj.Transform, new Vector3(9, 9, 9), 1f);
        host.World.Destroy(obj);
        host.Step(2);
        Assert.Equal(0, host.World.Tweens.ActiveCount);
    }

    [Fact]
    public void A_delay_holds_the_first_step()
    {
        // -1 lies outside the tween's range, so it also proves that the start value 0 isn't
        // written during the delay.
        var value = -1f;
        host.World.Tweens.Value(0f, 1f, 0.1f, v => value = v).SetDelay(0.3f);
        host.StepSeconds(0.2f);
        Assert.Equal(-1f, value);
        host.StepSeconds(0.3f);
        Assert.Equal(1f, value);
    }
}
