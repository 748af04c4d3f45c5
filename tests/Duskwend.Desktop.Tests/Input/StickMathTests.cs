/*
 * Pins down the arithmetic that turns raw stick and trigger readings into game values. Sticks go
 * through a dead zone measured on the length of the vector, and triggers are moved from -1..1 to
 * 0..1; both clamp readings past the end and treat NaN as no input.
 */
using System.Numerics;
using Duskwend.Desktop.Input;

namespace Duskwend.Desktop.Tests.Input;

public sealed class StickMathTests
{
    public static TheoryData<float, float, float, float> DeadZoneCases => new()
    {
        // raw x, raw y, expected length, expected angle (degrees)
        { 0.1f, 0.1f, 0f, 0f },
        { 0.2f, 0f, 0f, 0f },
        { 0.6f, 0f, 0.5f, 0f },
        { 1f, 0f, 1f, 0f },
        { 0.8f, 0.8f, 1f, 45f },   // beyond the rim: clamped, direction kept
        { 0f, -0.6f, 0.5f, -90f },
    };

    [Theory]
    [MemberData(nameof(DeadZoneCases))]
    public void The_dead_zone_is_round_and_rescales_what_lies_outside_it(float x, float y, float length, float angle)
    {
        var shaped = StickMath.RadialDeadZone(new Vector2(x, y), 0.2f);

        Assert.Equal(length, shaped.Length(), 3);
        // A zero vector has no direction, so the angle is compared only when something is left of
        // the stick.
        if (length > 0f)
        {
            Assert.Equal(angle, MathF.Atan2(shaped.Y, shaped.X) * 180f / MathF.PI, 1);
        }
    }

    [Fact]
    public void A_broken_axis_reading_counts_as_centred()
    {
        // One NaN axis discards the whole stick, even though the other reads 0.9; otherwise NaN
        // would spread into the length and on into movement.
        Assert.Equal(Vector2.Zero, StickMath.RadialDeadZone(new Vector2(float.NaN, 0.9f), 0.2f));
        Assert.Equal(0f, StickMath.Trigger(float.NaN));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    public void Triggers_map_from_minus_one_to_one_onto_zero_to_one(float raw, float expected)
    {
        Assert.Equal(expected, StickMath.Trigger(raw), 4);
    }
}
