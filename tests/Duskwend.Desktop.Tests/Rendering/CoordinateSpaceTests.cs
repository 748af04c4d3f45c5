/*
 * Guards the agreement between engine space, where +X is right, +Y up and +Z forward, and what
 * lands on screen. The first tests send single points through a view and projection and check
 * their side, height and depth. The last one projects the triangles of each primitive mesh from
 * three directions and checks that their winding matches the side being seen, which back-face
 * culling depends on.
 */
using System.Numerics;
using Duskwend.Desktop.Rendering;
using Duskwend.Desktop.Rendering.Geometry;
using Duskwend.Engine.Rendering;

namespace Duskwend.Desktop.Tests.Rendering;

public sealed class CoordinateSpaceTests
{
    private static Matrix4x4 LookingAlongZ() =>
        CoordinateSpace.View(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY) * CoordinateSpace.Perspective(60f, 16f / 9f, 0.1f, 100f);

    [Fact]
    public void Engine_right_up_and_forward_land_right_up_and_in_front_on_screen()
    {
        var viewProjection = LookingAlongZ();

        var right = CoordinateSpace.ToNdc(new Vector3(1f, 0f, 5f), viewProjection);
        var up = CoordinateSpace.ToNdc(new Vector3(0f, 1f, 5f), viewProjection);
        var near = CoordinateSpace.ToNdc(new Vector3(0f, 0f, 1f), viewProjection);
        var far = CoordinateSpace.ToNdc(new Vector3(0f, 0f, 50f), viewProjection);

        Assert.True(right.X > 0f, "+X should be on the right");
        Assert.True(up.Y > 0f, "+Y should be up");
        Assert.InRange(near.Z, -1f, 1f);
        Assert.True(far.Z > near.Z, "further along +Z should be deeper");
    }

    [Fact]
    public void A_point_behind_the_camera_is_not_in_front()
    {
        // The test stops before the division by W. Dividing by a negative W flips the signs, and a
        // point behind the camera could then look like a visible one.
        var clip = Vector4.Transform(new Vector4(0f, 0f, -5f, 1f), LookingAlongZ());

        Assert.True(clip.W < 0f);
    }

    public static TheoryData<PrimitiveMesh, float> PrimitivesAndViews()
    {
        var data = new TheoryData<PrimitiveMesh, float>();
        foreach (var mesh in Enum.GetValues<PrimitiveMesh>())
        {
            foreach (var yaw in (float[])[0f, 90f, 200f])
            {
                data.Add(mesh, yaw);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(PrimitivesAndViews))]
    public void Faces_towards_the_camera_are_counter_clockwise_on_screen(PrimitiveMesh mesh, float yawDegrees)
    {
        // Seen from slightly above, so the plane and the wedge's slope show their fronts.
        var yaw = yawDegrees * MathF.PI / 180f;
        // The eye circles the origin at radius 4 and height 2.5: yaw 0 puts it at (0, 2.5, -4),
        // and yaw 90 at (-4, 2.5, 0).
        var eye = new Vector3(MathF.Sin(yaw) * -4f, 2.5f, MathF.Cos(yaw) * -4f);
        var viewProjection = CoordinateSpace.LookAt(eye, Vector3.Zero, Vector3.UnitY) * CoordinateSpace.Perspective(60f, 1f, 0.1f, 50f);
        var g = PrimitiveGeometry.Of(mesh);
        var checkedFaces = 0;

        for (var i = 0; i < g.Indices.Length; i += 3)
        {
            var a = g.Positions[g.Indices[i]];
            var b = g.Positions[g.Indices[i + 1]];
            var c = g.Positions[g.Indices[i + 2]];
            // The face's own normal, turned outward (the side the vertex normals point to).
            var outward = g.Normals[g.Indices[i]] + g.Normals[g.Indices[i + 1]] + g.Normals[g.Indices[i + 2]];
            var normal = Vector3.Cross(b - a, c - a);
            // The sign of the cross product depends on the index order, the very thing being
            // tested, so the vertex normals decide which way is out.
            if (Vector3.Dot(normal, outward) < 0f)
            {
                normal = -normal;
            }

            var centre = (a + b + c) / 3f;
            var facing = Vector3.Dot(Vector3.Normalize(normal), Vector3.Normalize(eye - centre));
            var pa = CoordinateSpace.ToNdc(a, viewProjection);
            var pb = CoordinateSpace.ToNdc(b, viewProjection);
            var pc = CoordinateSpace.ToNdc(c, viewProjection);
            // Twice the signed area of the projected triangle; with Y up, a positive value means
            // counter-clockwise. For (0,0), (1,0), (0,1) it is 1, and swapping two corners gives
            // -1.
            var area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
            // The area check has to stay: a triangle without area has a zero normal, whose
            // normalised form is NaN, and NaN passes the facing check.
            if (MathF.Abs(area) < 1e-6f || MathF.Abs(facing) < 1e-3f)
            {
                continue; // degenerate, or seen edge-on
            }

            // Both directions count: faces turned to the eye must be counter-clockwise and those
            // turned away clockwise.
            Assert.True(facing > 0 == area > 0, $"{mesh} triangle {i / 3} is wound the wrong way");
            checkedFaces++;
        }

        // Without this, a mesh whose triangles were all skipped would pass unchecked.
        Assert.True(checkedFaces > 0);
    }
}
