/*
 * Checks the headless host's frame clock, its fixed physics rate, seeded randomness and the
 * clean-up of its data folder. Counter is attached to an object and records what the engine calls
 * on it, so the tests compare counts with the time they stepped. Each test creates its own host
 * because the options, seed or disposal differ.
 */
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;

namespace Duskwend.Engine.Tests.Hosting;

public sealed class HeadlessHostTests
{
    private sealed class Counter : Component
    {
        public int updates;
        public int physicsSteps;
        public float randomAtStart;

        protected override void OnStart() => randomAtStart = Random.Value;

        protected override void OnUpdate() => updates++;

        protected override void OnFixedUpdate() => physicsSteps++;
    }

    [Fact]
    public void Physics_steps_run_at_their_fixed_rate_whatever_the_frame_time()
    {
        using var host = new HeadlessHost(new HeadlessOptions { ContentRoot = TestWorld.EmptyContent, FrameTime = 1f / 30f });
        var counter = host.World.CreateObject("C").AddComponent<Counter>();

        host.StepSeconds(1f);

        Assert.Equal(30, counter.updates);
        // A frame of 1/30 s covers about 1.67 physics steps of 0.02 s, giving 50 a second.
        // Rounding may leave the last one for the next frame, hence 49.
        Assert.InRange(counter.physicsSteps, 49, 50);
    }

    [Fact]
    public void A_stall_is_clamped_instead_of_replayed()
    {
        using var host = TestWorld.Create();
        var counter = host.World.CreateObject("C").AddComponent<Counter>();

        host.World.Step(5f);

        Assert.Equal(0.1, host.World.Time.Time, 5);
        // The 5 s frame counts as 0.1 s, which holds five steps of 0.02 s instead of 250.
        Assert.Equal(5, counter.physicsSteps);
    }

    [Fact]
    public void The_same_seed_gives_the_same_game()
    {
        float Run(int seed)
        {
            using var host = TestWorld.Create(seed);
            var counter = host.World.CreateObject("C").AddComponent<Counter>();
            host.Step();
            return counter.randomAtStart;
        }

        Assert.Equal(Run(5), Run(5));
        Assert.NotEqual(Run(5), Run(6));
    }

    [Fact]
    public void The_temporary_data_folder_is_removed_on_dispose()
    {
        string root;
        // The block ends the host's life before the final check, so the path is kept in a variable
        // outside it.
        using (var host = TestWorld.Create())
        {
            root = host.World.Data.Root;
            host.World.Preferences.SetInt("x", 1);
            Assert.True(Directory.Exists(root));
        }

        Assert.False(Directory.Exists(root));
    }
}
