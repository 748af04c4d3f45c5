/*
 * Checks how the target button picks an enemy, what a lock changes on the hero and what ends it.
 * The constructor records assign and unassign events with the target's name in one list, so
 * repeated or missing announcements show up. A lock is visible in several places at once (target
 * mode, the attack's target, the marker and strafing), and the tests check that these change
 * together.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Game.Core;

namespace Duskwend.Game.Tests.Player;

public sealed class TargetLockTests : IDisposable
{
    private readonly HeroFixture f = new();
    private readonly List<string> events = [];

    public TargetLockTests()
    {
        f.Lock.OnTargetAssign.Subscribe((_, t) => events.Add("assign " + (t?.Object.Name ?? "none")));
        f.Lock.OnTargetUnnasign.Subscribe((_, t) => events.Add("unassign " + (t?.Object.Name ?? "none")));
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_tap_with_nobody_near_releases_with_no_target()
    {
        f.Dummy("Far", new Vector3(0f, 0f, 5f));
        f.Host.Step();

        f.Lock.TargetButton();

        // The release is announced even though no lock was held, so subscribers must accept a null
        // target.
        Assert.Equal(["unassign none"], events);
        Assert.False(f.Lock.targetMode);
    }

    [Fact]
    public void A_tap_locks_the_one_enemy_near_and_a_second_tap_keeps_it()
    {
        var dummy = f.Dummy("Post", new Vector3(3f, 0f, 0f));
        f.Host.Step();

        f.Lock.TargetButton();
        Assert.True(f.Lock.targetMode);
        Assert.Same(dummy, f.Attack.attackTarget);
        Assert.True(f.MarkerShown(dummy));
        Assert.True(f.Locomotion.canStrafe);

        f.Lock.TargetButton();
        // The second tap announces the same enemy again with no release between, so handlers must
        // bear a repeated assign.
        Assert.Equal(["assign Post", "assign Post"], events);
        Assert.True(f.MarkerShown(dummy));

        // Locked, the model faces the target whatever way the stick goes.
        f.Stick(0f, 1f);
        f.Host.StepSeconds(0.3f);
        // Computed from where the hero now stands, as he walks while turning. From the origin the
        // post lies at 90 degrees; had he gone 0.9 forward it would be about 107.
        Assert.Equal(Yaw(dummy.Transform.Position - f.Visual.Position), f.Yaw, 2f);
    }

    [Theory]
    [InlineData("walks off")]
    [InlineData("dies")]
    [InlineData("rest")]
    public void The_lock_ends_and_the_marker_hides(string how)
    {
        var dummy = f.Dummy("Post", new Vector3(0f, 0f, 3f));
        f.Host.Step();
        f.Lock.TargetButton();
        // Drops the assign event, so only what ends the lock is compared below.
        events.Clear();

        switch (how)
        {
            case "walks off":
                dummy.Transform.Position = new Vector3(0f, 0f, 4.1f);
                break;
            case "dies":
                dummy.TakeDamage(100f, false, null);
                break;
            case "rest":
                f.Bonfire.FireInteract();
                break;
        }

        // One frame is enough for each of the three endings to take effect.
        f.Host.Step();
        Assert.Equal(["unassign Post"], events);
        Assert.False(f.Lock.targetMode);
        Assert.Null(f.Attack.attackTarget);
        Assert.False(f.MarkerShown(dummy));
        Assert.False(f.Locomotion.canStrafe);
    }

    [Fact]
    public void The_dead_are_never_chosen()
    {
        var dead = f.Dummy("Dead", new Vector3(-2f, 0f, 0f));
        var alive = f.Dummy("Alive", new Vector3(2f, 0f, 0f));
        dead.TakeDamage(100f, false, null);
        f.Host.Step();

        // Both stand 2 units away, so distance cannot favour the living one; ten taps catch a
        // choice that falls on the dead only sometimes.
        for (var i = 0; i < 10; i++)
        {
            f.Lock.TargetButton();
            Assert.Same(alive, f.Attack.attackTarget);
        }
    }

    /// <summary>
    /// Measures from +Z toward +X, the same convention as the fixture's yaw: (3, 0, 0) gives 90.
    /// </summary>
    private static float Yaw(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * 180f / MathF.PI;
}
