using System.Numerics;
using Duskwend.Desktop.Rendering.Culling;
using Duskwend.Desktop.Rendering.Lighting;

namespace Duskwend.Desktop.Tests.Rendering;

public sealed class PointLightSetTests
{
    private static readonly Vector3 Orange = new(1f, 0.5f, 0.2f);

    // A 2 m box round the origin; the camera stands at the origin.
    private static readonly Bounds Box = new(new Vector3(-1f), new Vector3(1f));

    private static int Pick(PointLightSet set, Span<Vector4> positions)
    {
        Span<Vector3> colors = stackalloc Vector3[positions.Length];
        return set.Pick(Box, positions, colors);
    }

    [Theory]
    [InlineData(3.9f, 3f, 1)] // 2.9 m from the box's face, reach 3 m: touches
    [InlineData(4.1f, 3f, 0)] // 3.1 m from the face: misses
    [InlineData(0f, 0.5f, 1)] // inside the box
    public void A_draw_gets_a_light_only_when_its_reach_touches_the_box(float x, float range, int expected)
    {
        var set = new PointLightSet(4);
        set.Offer(new Vector3(x, 0f, 0f), range, Orange, Vector3.Zero);

        Span<Vector4> positions = stackalloc Vector4[2];
        Assert.Equal(expected, Pick(set, positions));
    }

    [Fact]
    public void The_nearest_reaching_lights_fill_the_slots_and_the_rest_are_cleared()
    {
        var set = new PointLightSet(4);
        set.Offer(new Vector3(2.5f, 0f, 0f), 2f, Orange, Vector3.Zero);
        set.Offer(new Vector3(30f, 0f, 0f), 2f, Orange, Vector3.Zero); // out of reach
        set.Offer(new Vector3(1.5f, 0f, 0f), 2f, Orange, Vector3.Zero);
        set.Offer(new Vector3(0f, 0f, 0f), 0f, Orange, Vector3.Zero); // no reach: ignored
        set.Offer(new Vector3(0f, 0f, 0f), 2f, Vector3.Zero, Vector3.Zero); // dark: ignored

        Span<Vector4> positions = stackalloc Vector4[3];
        positions.Fill(new Vector4(9f));
        var count = Pick(set, positions);

        Assert.Equal(3, set.Count); // the far one is kept too: it may reach another draw
        Assert.Equal(2, count);
        Assert.Equal(1.5f, positions[0].X);
        Assert.Equal(2.5f, positions[1].X);
        Assert.Equal(0.25f, positions[0].W); // one over the squared reach
        Assert.Equal(Vector4.Zero, positions[2]);
    }

    [Fact]
    public void Only_the_nearest_lights_to_the_camera_are_kept()
    {
        var set = new PointLightSet(4);
        for (var i = 8; i > 0; i--)
        {
            set.Offer(new Vector3(i, 0f, 0f), 1.5f, Orange, Vector3.Zero);
        }

        Span<Vector4> positions = stackalloc Vector4[2];
        Assert.Equal(4, set.Count);
        Assert.Equal(2, Pick(set, positions));
        Assert.Equal(1f, positions[0].X);
        Assert.Equal(2f, positions[1].X);
    }
}
