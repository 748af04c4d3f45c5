/*
 * Pins down the conventions of the maths helpers: the sign and range of angles, the direction of
 * yaw, damping, and the hex colour format. The tests are pure calls that need no host.
 */
using System.Numerics;
using Duskwend.Engine.Mathematics;

namespace Duskwend.Engine.Tests.Maths;

public sealed class MathxTests
{
    /// <summary>
    /// From 350 to 10 the plain difference is -340, and adding a full turn gives 20. A half turn
    /// comes out as +180, not -180.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    public void DeltaAngle_is_the_shortest_signed_turn(float from, float to, float expected) =>
        Assert.Equal(expected, Mathx.DeltaAngle(from, to), 3);

    [Fact]
    public void SignedAngle_is_positive_for_a_right_turn()
    {
        Assert.Equal(90f, Mathx.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(-90f, Mathx.SignedAngle(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), 3);
    }

    [Fact]
    public void Positive_yaw_turns_forward_towards_right()
    {
        var turned = Vector3.Transform(Vector3.UnitZ, Mathx.Euler(0, 90, 0));
        Assert.True(Vector3.Distance(Vector3.UnitX, turned) < 1e-5f);
    }

    [Fact]
    public void SmoothDamp_settles_on_the_target_without_overshoot()
    {
        var value = 0f;
        var velocity = 0f;
        for (var i = 0; i < 200; i++)
        {
            // The velocity is carried from call to call by reference and must not be reset. The
            // 200 frames cover about 3.3 s, many times the 0.2 s smoothing time.
            value = Mathx.SmoothDamp(value, 10f, ref velocity, 0.2f, 1f / 60f);
            Assert.True(value <= 10f + 1e-4f);
        }

        Assert.Equal(10f, value, 2);
    }

    /// <summary>
    /// Hex 80 is 128, and 128 / 255 = 0.50196. Without a fourth pair the alpha is 1.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 0.50196f, 0f, 1f)]
    [InlineData("#00000080", 0f, 0f, 0f, 0.50196f)]
    public void Hex_colours_parse(string text, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParseHex(text, out var c));
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
        Assert.Equal(a, c.A, 3);
    }

    /// <summary>
    /// These lack the hash sign, use letters outside A to F, or give three digits, a short form the
    /// parser does not accept.
    /// </summary>
    [Theory]
    [InlineData("FF8000")]
    [InlineData("#GG0000")]
    [InlineData("#FFF")]
    public void Malformed_hex_colours_are_refused(string text) => Assert.False(Color.TryParseHex(text, out _));
}
