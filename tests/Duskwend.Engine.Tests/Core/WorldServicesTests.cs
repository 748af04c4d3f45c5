/*
 * Checks each world's registry of services and shared state, and which world counts as the running
 * one. Hub registers itself on creation and notes the running world at that moment, so adding one
 * to an object exercises both. Tests that need two worlds make a second host beside the one of the
 * class.
 */
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;

namespace Duskwend.Engine.Tests.Core;

public sealed class WorldServicesTests : IDisposable
{
    private readonly HeadlessHost host = TestWorld.Create();

    private World World => host.World;

    public void Dispose() => host.Dispose();

    private sealed class Hub : Component
    {
        /// <summary>
        /// Captured inside OnCreate, because another world may be the running one by the time a
        /// test looks.
        /// </summary>
        public World? RunningAtCreation;

        protected override void OnCreate()
        {
            RunningAtCreation = World.Running;
            World.Services.Register(this);
        }
    }

    private sealed class Counters
    {
        public int Value;
    }

    [Fact]
    public void The_latest_live_registration_wins_and_a_destroyed_one_reads_as_empty()
    {
        var first = World.CreateObject("First").AddComponent<Hub>();
        var second = World.CreateObject("Second").AddComponent<Hub>();
        Assert.Same(second, World.Services.Get<Hub>());

        // Takes effect without waiting for the end of a frame, so the next lookup already meets a
        // dead registration.
        World.DestroyImmediate(second.Object);

        // Nothing falls back to the older one: the slot stays empty until someone registers again.
        Assert.Null(World.Services.Get<Hub>());
        World.Services.Register(first);
        Assert.Same(first, World.Services.Get<Hub>());
    }

    [Fact]
    public void Shared_state_lives_as_long_as_the_world_while_a_scene_service_goes_with_its_scene()
    {
        World.Scenes.Register("A", _ => World.CreateObject("Hub").AddComponent<Hub>());
        World.Scenes.Register("B", _ => World.CreateObject("Other"));
        host.LoadScene("A");
        host.Step();
        // No Counters was registered beforehand: Shared makes one on first use and must hand back
        // the same instance later, which the 3 read after the switch to "B" proves.
        World.Services.Shared<Counters>().Value = 3;
        Assert.NotNull(World.Services.Get<Hub>());

        host.LoadScene("B");
        host.Step();

        Assert.Equal(3, World.Services.Shared<Counters>().Value);
        Assert.Null(World.Services.Get<Hub>());
    }

    [Fact]
    public void Each_world_runs_its_own_components_even_when_another_world_ran_last()
    {
        using var other = TestWorld.Create();
        // Stepping the other world leaves it as the running one, so a Hub that merely saw the last
        // world to run would note the wrong one.
        other.Step();
        Assert.Same(other.World, World.Running);

        // Creating a component of the first world from outside any frame still runs it as that world's.
        var hub = World.CreateObject("Hub").AddComponent<Hub>();

        Assert.Same(World, hub.RunningAtCreation);
        Assert.Same(hub, World.Services.Get<Hub>());
        Assert.Null(other.World.Services.Get<Hub>());
        Assert.NotSame(other.World.Services.Shared<Counters>(), World.Services.Shared<Counters>());
    }

    [Fact]
    public void Entering_a_world_makes_it_the_running_one_until_the_scope_ends()
    {
        using var other = TestWorld.Create();
        using (World.Enter())
        {
            Assert.Same(World, World.Running);
            // Scopes nest like a stack: leaving the inner one must bring back the world of the
            // outer one.
            using (other.World.Enter())
            {
                Assert.Same(other.World, World.Running);
            }

            Assert.Same(World, World.Running);
        }
    }
}
