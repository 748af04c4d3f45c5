/*
 * Drives a fixture hero through simulated time and checks how stick input, rolls, slow-downs,
 * freezing and teleports change its position, facing and stamina. A test sets the stick or calls
 * the locomotion, advances the host by frames or seconds, then compares the outcome, since most
 * effects appear only once frames have run. xUnit creates a new instance for each test case, so no
 * hero state carries over from one case to the next.
 */
using System.Numerics;
using Duskwend.Game.Player;

namespace Duskwend.Game.Tests.Player;

public sealed class LocomotionTests : IDisposable
{
    private readonly HeroFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(0.3f, 0f)] // 0.09 squared: below the 0.1 threshold
    [InlineData(0.35f, 3f)] // just above: full walking speed, whatever the deflection
    [InlineData(1f, 3f)]
    public void The_stick_moves_the_hero_at_full_speed_once_past_the_threshold(float deflection, float expected)
    {
        f.Stick(0f, deflection);
        // The second stick value drives travel along +Z, so the distance covered in exactly one
        // second reads directly as the speed.
        var start = f.Position;
        f.Host.StepSeconds(1f);

        Assert.Equal(expected, f.Position.Z - start.Z, 0.15f);
        Assert.Equal(0f, f.Position.Y, 0.1f); // pressed to the ground (less the skin), not sunk into it
    }

    [Fact]
    public void Walking_sideways_turns_the_model_toward_the_movement()
    {
        f.Stick(1f, 0f);
        f.Host.StepSeconds(0.5f);

        // Half a second at 3 units/s is at most 1.5 units. Yaw counts from +Z toward +X, so facing
        // +X is 90 degrees.
        Assert.True(f.Position.X > 1.2f);
        Assert.Equal(90f, f.Yaw, 1f);
    }

    [Theory]
    [InlineData(0f, "Evade", -0.6f)] // centred: a back-step at 1.2 units/s for half a second
    [InlineData(1f, "Roll", 1.5f)] // pushed: a roll at 3 units/s
    public void The_roll_button_rolls_or_back_steps_by_the_stick(float stick, string state, float travel)
    {
        f.Stick(0f, stick);
        f.Host.Step();
        // Read after the step, so the walking done in that first frame with the stick pushed is
        // not counted as roll travel.
        var start = f.Position.Z;
        var evades = 0;
        f.Locomotion.OnSuccesfulEvade.Subscribe(_ => evades++);

        f.Locomotion.Roll();
        f.Host.Step();
        Assert.Equal(state, f.BaseState);
        Assert.True(f.Health.isInvinsible);
        f.Host.StepSeconds(0.55f);

        Assert.Equal(1, evades);
        Assert.Equal(travel, f.Position.Z - start, 0.15f);
        // A full 100 less the 15 a roll costs: a back-step costs the same, and nothing has come
        // back by the time it ends.
        Assert.Equal(85f, f.Stamina.staminaAmt);
        Assert.False(f.Locomotion.rolling);
    }

    [Fact]
    public void A_refused_roll_spends_nothing_unless_the_clip_was_refused()
    {
        // Pressed again while rolling: nothing is spent.
        f.Locomotion.Roll();
        // No frame passes between the two calls, so the refusal must rest on state the first call
        // has already set.
        f.Locomotion.Roll();
        Assert.Equal(85f, f.Stamina.staminaAmt);
        f.Host.StepSeconds(0.7f);
        // A swing starts only from locomotion, so the next section would test nothing if the
        // roll's clip were still playing.
        f.UntilLocomotion();

        // Mid-swing: the stamina goes, the roll does not happen.
        f.Attack.AttackAction();
        f.Host.Step();
        f.Locomotion.Roll();
        Assert.False(f.Locomotion.rolling);
        Assert.Equal(50f, f.Stamina.staminaAmt); // 85 - 20 for the swing - 15 for the refused roll
        f.UntilLocomotion();

        // Exactly the cost left: refused, as every spend needs strictly more.
        f.Stamina.staminaAmt = 15f;
        f.Locomotion.Roll();
        Assert.Equal((false, 15f), (f.Locomotion.rolling, f.Stamina.staminaAmt));
    }

    [Fact]
    public void A_released_stick_mid_roll_leaves_the_facing_alone()
    {
        f.Stick(1f, 0f);
        f.Host.Step(2);
        f.Locomotion.Roll();
        f.Host.Step(3);
        // The stick is let go three frames into the roll. With no direction to turn to, the model
        // must keep the 90 degrees it had.
        f.Stick(0f, 0f);
        f.Host.StepSeconds(0.4f);

        Assert.Equal(90f, f.Yaw, 1f);
    }

    [Fact]
    public void Two_slow_downs_end_one_second_after_the_first()
    {
        f.Locomotion.SetWalkSpeed(1.5f);
        f.Host.StepSeconds(0.6f);
        f.Locomotion.SetWalkSpeed(1f);
        // This ends 0.95 s after the first call, with the second speed in force. The next 0.1 s
        // crosses the one-second mark; a timer restarted by the second call would have run until
        // 1.6 s.
        f.Host.StepSeconds(0.35f);
        Assert.Equal(1f, f.Locomotion.walkSpeed);

        f.Host.StepSeconds(0.1f);
        Assert.Equal(3f, f.Locomotion.walkSpeed);
        Assert.Equal(3f, f.Locomotion.InitialSpeed);
    }

    [Fact]
    public void Frozen_the_hero_stays_put_but_the_blend_still_follows_the_stick()
    {
        f.Hero.Transform.Position = new Vector3(0f, 0.5f, 0f); // a little above the ground
        f.Locomotion.SetOverrideTheMovement(true);
        f.Stick(0f, 1f);
        f.Host.StepSeconds(0.5f);

        // The height of 0.5 shows that the override stops falling as well as walking.
        Assert.Equal(new Vector3(0f, 0.5f, 0f), f.Position);
        Assert.Equal(1f, f.Animator.GetFloat("Forward"), 0.01f);
    }

    [Fact]
    public void A_teleport_and_a_rest_keep_the_hero_whole()
    {
        f.Locomotion.MoveToPosition(new Vector3(5f, 0f, 5f));
        Assert.Equal(new Vector3(5f, 0f, 5f), f.Position);
        Assert.False(f.Locomotion.GetOverrideTheMovementBool());

        f.Visual.EulerAngles = new Vector3(20f, 70f, 10f);
        f.Bonfire.FireInteract();
        // The rest levels the model: pitch 20 and roll 10 go to zero while the yaw of 70 stays.
        Assert.Equal(new Vector3(0f, 70f, 0f), f.Visual.EulerAngles, new Vector3Comparer(0.01f));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal yet would hash apart by value, so one shared
        /// hash keeps the equality contract.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
