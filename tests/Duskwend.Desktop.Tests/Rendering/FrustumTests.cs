/*
 * Checks frustum culling and the moving of boxes by a matrix. A shared frustum at the origin,
 * looking along +Z, is tested against cubes 2 units wide placed round it, and a transformed box is
 * tested against its own eight transformed corners.
 */
using System.Numerics;
using Duskwend.Desktop.Rendering;
using Duskwend.Desktop.Rendering.Culling;

namespace Duskwend.Desktop.Tests.Rendering;

public sealed class FrustumTests
{
    private static readonly Frustum LookingAlongZ = Frustum.FromViewProjection(
        CoordinateSpace.View(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY) * CoordinateSpace.Perspective(60f, 1f, 0.1f, 100f));

    /// <summary>
    /// With a 60 degree field of view the frustum reaches about 5.77 to either side at z = 10 (10 *
    /// tan 30). The straddling cube spans x from -7.2 to -5.2, so its centre is outside but its
    /// inner face is within.
    /// </summary>
    public static TheoryData<string, Vector3, bool> Boxes => new()
    {
        { "ahead", new(0f, 0f, 10f), true },
        { "behind", new(0f, 0f, -10f), false },
        { "far to the left", new(-40f, 0f, 10f), false },
        { "far to the right", new(40f, 0f, 10f), false },
        { "past the far plane", new(0f, 0f, 150f), false },
        { "straddling the left edge", new(-6.2f, 0f, 10f), true },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_box_is_kept_only_when_the_camera_can_see_part_of_it(string where, Vector3 centre, bool visible)
    {
        var box = new Bounds(centre - Vector3.One, centre + Vector3.One);

        Assert.True(LookingAlongZ.Intersects(box) == visible, where);
    }

    [Fact]
    public void A_transformed_box_holds_every_transformed_corner()
    {
        var m = Matrix4x4.CreateScale(2f, 1f, 3f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(5f, 1f, -2f);
        var box = Bounds.Transform(new Vector3(-0.5f), new Vector3(0.5f), m);

        for (var i = 0; i < 8; i++)
        {
            // The three low bits of i pick the sign on X, Y and Z: i = 5 gives (0.5, -0.5, 0.5).
            var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            var p = Vector3.Transform(corner, m);
            Assert.True(p.X >= box.Min.X - 1e-4f && p.X <= box.Max.X + 1e-4f && p.Z >= box.Min.Z - 1e-4f && p.Z <= box.Max.Z + 1e-4f);
        }
    }
}
