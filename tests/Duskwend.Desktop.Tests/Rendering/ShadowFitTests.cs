/*
 * Checks that the sun's shadow projection covers what the camera sees and stays steady on its
 * texel grid as the camera moves. Both tests call ShadowFit.Fit and project points with
 * CoordinateSpace.ToNdc, where -1 to 1 on each axis is inside the map.
 */
using System.Numerics;
using Duskwend.Desktop.Rendering;
using Duskwend.Desktop.Rendering.Shadows;

namespace Duskwend.Desktop.Tests.Rendering;

public sealed class ShadowFitTests
{
    [Fact]
    public void Everything_the_camera_sees_up_to_the_shadow_distance_lands_inside_the_shadow_map()
    {
        var eye = new Vector3(3f, 4f, -8f);
        var forward = Vector3.Normalize(new Vector3(0.3f, -0.35f, 1f));
        var sun = Vector3.Normalize(new Vector3(0.6f, -0.5f, 0.4f));
        const float distance = 22f;

        var fit = ShadowFit.Fit(eye, forward, 55f, 16f / 9f, 0.1f, distance, sun, 1024);

        // Corners of the camera's frustum slice, and a point on the far edge.
        var view = CoordinateSpace.View(eye, forward, Vector3.UnitY);
        // The camera's far plane is set to the shadow distance, so undoing this projection turns
        // the corners of the -1 to 1 cube into the world corners of the slice that needs shadows.
        Matrix4x4.Invert(view * CoordinateSpace.Perspective(55f, 16f / 9f, 0.1f, distance), out var inverse);
        foreach (var x in (float[])[-1f, 1f])
        {
            foreach (var y in (float[])[-1f, 1f])
            {
                foreach (var z in (float[])[-1f, 1f])
                {
                    var corner = CoordinateSpace.ToNdc(new Vector3(x, y, z), inverse);
                    var inLight = CoordinateSpace.ToNdc(corner, fit.ViewProjection);
                    // The map's volume is convex, so with all eight corners inside, everything
                    // between them is inside too.
                    Assert.InRange(inLight.X, -1f, 1f);
                    Assert.InRange(inLight.Y, -1f, 1f);
                    Assert.InRange(inLight.Z, -1f, 1f);
                }
            }
        }
    }

    [Fact]
    public void Small_camera_moves_keep_the_shadow_texels_in_place()
    {
        var sun = Vector3.Normalize(new Vector3(0.6f, -0.5f, 0.4f));
        var a = ShadowFit.Fit(new Vector3(0f, 3f, 0f), Vector3.UnitZ, 55f, 1.7f, 0.1f, 22f, sun, 1024);
        var b = ShadowFit.Fit(new Vector3(0.013f, 3f, 0.007f), Vector3.UnitZ, 55f, 1.7f, 0.1f, 22f, sun, 1024);

        // A fixed world point must map to the same spot within the texel grid in both maps.
        var p = new Vector3(2f, 0f, 9f);
        // Turns -1..1 into 0..1024 texels, so 0 lands on 512.
        var ta = (CoordinateSpace.ToNdc(p, a.ViewProjection).X * 0.5f + 0.5f) * 1024f;
        var tb = (CoordinateSpace.ToNdc(p, b.ViewProjection).X * 0.5f + 0.5f) * 1024f;
        var shift = ta - tb;
        // The map may shift by whole texels but not by a fraction, or shadow edges would crawl as
        // the camera moves.
        Assert.Equal(MathF.Round(shift), shift, 2);
        // A different texel size would change the grid itself, and whole steps would no longer
        // line up.
        Assert.Equal(a.TexelSize, b.TexelSize);
    }
}
