/*
 * Checks the pure geometry behind the interface: cutting an image into nine parts that keep their
 * borders, and projecting world points to window pixels. The expected values are worked out by
 * hand from the inputs.
 */
using System.Numerics;
using Duskwend.Desktop.Rendering;
using Duskwend.Desktop.Ui;
using Duskwend.Engine.UI;

namespace Duskwend.Desktop.Tests.Ui;

public sealed class UiGeometryTests
{
    [Fact]
    public void A_sliced_image_keeps_its_corners_and_stretches_the_middle()
    {
        var screen = new Rect[9];
        var uv = new Rect[9];

        // Borders of 8 and 4 texels at scale 2 become 16 and 8 px, which leaves 200 - 32 = 168 by
        // 100 - 16 = 84 for the middle. In texture space they are 8 / 32 and 4 / 16, both 0.25.
        UiGeometry.Slice(new Rect(10f, 20f, 200f, 100f), new Vector4(8f, 4f, 8f, 4f), 32, 16, 2f, screen, uv);

        Assert.Equal(new Rect(10f, 20f, 16f, 8f), screen[0]);
        Assert.Equal(new Rect(26f, 28f, 168f, 84f), screen[4]);
        Assert.Equal(new Rect(194f, 112f, 16f, 8f), screen[8]);
        Assert.Equal(new Rect(0f, 0f, 0.25f, 0.25f), uv[0]);
        Assert.Equal(new Rect(0.25f, 0.25f, 0.5f, 0.5f), uv[4]);
    }

    [Fact]
    public void A_sliced_image_too_small_for_its_borders_shrinks_them_evenly()
    {
        var screen = new Rect[9];
        var uv = new Rect[9];

        UiGeometry.Slice(new Rect(0f, 0f, 10f, 100f), new Vector4(10f, 0f, 10f, 0f), 32, 32, 1f, screen, uv);

        // Two borders of 10 do not fit in a width of 10, so each gets half and the middle column
        // vanishes.
        Assert.Equal(5f, screen[0].Width);
        Assert.Equal(0f, screen[1].Width);
        Assert.Equal(5f, screen[2].Width);
    }

    [Fact]
    public void World_points_land_where_the_camera_sees_them_sized_by_distance_and_not_behind_it()
    {
        var view = CoordinateSpace.View(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        var projection = new ScreenProjection(view * CoordinateSpace.Perspective(90f, 16f / 9f, 0.1f, 100f), 90f, 1280f, 720f);

        Assert.True(projection.Project(new Vector3(0f, 0f, 10f), out var centre, out var ppm));
        Assert.Equal(new Vector2(640f, 360f), centre);
        // At 90 degrees the view is 20 units high at distance 10, so one unit covers 720 / 20 = 36
        // px.
        Assert.Equal(36f, ppm, 3);
        Assert.True(projection.Project(new Vector3(2f, 2f, 10f), out var upRight, out _));
        Assert.True(upRight.X > 640f && upRight.Y < 360f, $"+X and +Y should be right and up, got {upRight}");
        Assert.False(projection.Project(new Vector3(0f, 0f, -5f), out _, out _));
        // This point is in front of the camera but nearer than the near plane at 0.1.
        Assert.False(projection.Project(new Vector3(0f, 0f, 0.01f), out _, out _));
    }
}
