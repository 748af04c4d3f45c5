/*
 * Checks when routines start, wait, resume and stop inside a headless world. Tests start an
 * iterator on a Runner component, step the host by frames or seconds, and read a shared log that
 * the iterator writes to. Time moves only through those steps, so the number of steps decides
 * exactly which waits have ended. The order of log entries shows the order in which routines ran.
 */
using System.Collections;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Routines;

namespace Duskwend.Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case has its own
    /// world and clock.
    /// </summary>
    private readonly HeadlessHost host = TestWorld.Create();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// An empty component is enough, because starting and stopping routines comes from Component.
    /// </summary>
    private sealed class Runner : Component
    {
    }

    private Runner MakeRunner() => host.World.CreateObject("Runner").AddComponent<Runner>();

    /// <summary>
    /// The begin entry appears when the routine first runs and the end entry only after the wait is
    /// over. A null wait lasts until the next frame.
    /// </summary>
    private static IEnumerator Steps(List<string> log, object? wait, string label)
    {
        log.Add($"{label}.begin");
        yield return wait;
        log.Add($"{label}.end");
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_resumes_after_the_frame_calls()
    {
        var log = new List<string>();
        var runner = MakeRunner();
        runner.StartRoutine(Steps(log, null, "r"));
        Assert.Equal(["r.begin"], log);

        host.Step();
        Assert.Equal(["r.begin", "r.end"], log);
    }

    /// <summary>
    /// Half a second takes 30 steps of a sixtieth, so it is still waiting after 29. A wait of zero
    /// seconds still costs one frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 29, false)]
    [InlineData(0.5f, 30, true)]
    [InlineData(0f, 1, true)]
    public void Game_time_waits_end_after_their_seconds(float seconds, int frames, bool done)
    {
        var log = new List<string>();
        MakeRunner().StartRoutine(Steps(log, Wait.Seconds(seconds), "w"));
        host.Step(frames);
        Assert.Equal(done, log.Contains("w.end"));
    }

    [Fact]
    public void Time_scale_zero_stops_game_time_waits_but_not_real_time_waits()
    {
        var log = new List<string>();
        var runner = MakeRunner();
        runner.StartRoutine(Steps(log, Wait.Seconds(0.1f), "game"));
        runner.StartRoutine(Steps(log, Wait.RealSeconds(0.1f), "real"));
        host.World.Time.TimeScale = 0f;

        // Thirty frames are half a second of real time, well past both waits of 0.1, yet game time
        // stays at exactly zero.
        host.Step(30);

        Assert.Contains("real.end", log);
        Assert.DoesNotContain("game.end", log);
        Assert.Equal(0d, host.World.Time.Time);
    }

    [Fact]
    public void Waits_until_a_condition_holds_and_nested_routines_run_inside()
    {
        var log = new List<string>();
        var open = false;
        var runner = MakeRunner();

        IEnumerator Outer()
        {
            yield return Wait.Until(() => open);
            log.Add("opened");
            yield return Steps(log, null, "inner");
            log.Add("outer.end");
        }

        var routine = runner.StartRoutine(Outer());
        // The outer routine stops at its condition before logging anything, so five frames leave
        // the log empty.
        host.Step(5);
        Assert.Empty(log);

        open = true;
        // Three frames cover noticing the condition, the inner routine's one-frame wait and the
        // return to the outer routine.
        host.Step(3);
        Assert.Equal(["opened", "inner.begin", "inner.end", "outer.end"], log);
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void A_routine_can_wait_for_another()
    {
        var log = new List<string>();
        var runner = MakeRunner();
        var first = runner.StartRoutine(Steps(log, Wait.Seconds(0.2f), "first"));

        IEnumerator Second()
        {
            // Yielding the handle from StartRoutine waits for a routine that is already running,
            // whereas yielding an iterator starts it nested.
            yield return first;
            log.Add("second");
        }

        runner.StartRoutine(Second());
        host.StepSeconds(0.3f);
        Assert.Equal(["first.begin", "first.end", "second"], log);
    }

    [Fact]
    public void Routines_stop_on_request_on_deactivation_and_on_destruction()
    {
        var log = new List<string>();
        var a = MakeRunner();
        var b = MakeRunner();
        var c = MakeRunner();
        var stopped = a.StartRoutine(Steps(log, Wait.Seconds(0.1f), "a"));
        b.StartRoutine(Steps(log, Wait.Seconds(0.1f), "b"));
        c.StartRoutine(Steps(log, Wait.Seconds(0.1f), "c"));
        // The survivor has the same wait as the others and is left alone. Its end entry proves
        // that enough time passed for the missing ones to have finished.
        var survivor = MakeRunner();
        survivor.StartRoutine(Steps(log, Wait.Seconds(0.1f), "s"));

        a.StopRoutine(stopped);
        b.Object.SetActive(false);
        host.World.Destroy(c.Object);
        host.StepSeconds(0.2f);

        Assert.Equal(["a.begin", "b.begin", "c.begin", "s.begin", "s.end"], log);
        Assert.True(stopped.IsFinished);
    }

    [Fact]
    public void Disabling_a_component_keeps_its_routines_running()
    {
        var log = new List<string>();
        var runner = MakeRunner();
        runner.StartRoutine(Steps(log, Wait.Seconds(0.1f), "r"));
        // Enabled on the component does not affect routines; deactivating the whole object does,
        // as the test above shows.
        runner.Enabled = false;
        host.StepSeconds(0.2f);
        Assert.Contains("r.end", log);
    }

    [Fact]
    public void A_cached_wait_object_is_reused_across_yields()
    {
        var wait = new WaitSeconds(0.1f);
        var count = 0;
        var runner = MakeRunner();

        IEnumerator Loop()
        {
            // The loop never finishes by itself and advances only while the host steps.
            while (true)
            {
                yield return wait;
                count++;
            }
        }

        runner.StartRoutine(Loop());
        host.StepSeconds(1.0f);
        // One second holds ten waits of 0.1. Nine is allowed because rounding can push the last
        // one past the end.
        Assert.InRange(count, 9, 10);
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_does_nothing()
    {
        var runner = MakeRunner();
        runner.Object.SetActive(false);
        var log = new List<string>();
        // The caller still gets a handle, already finished, and the body does not run even up to
        // its first wait.
        var routine = runner.StartRoutine(Steps(log, null, "r"));
        Assert.True(routine.IsFinished);
        Assert.Empty(log);
    }
}
