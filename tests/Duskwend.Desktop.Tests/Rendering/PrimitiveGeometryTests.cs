/*
 * Checks the bounds, normals and triangle counts of the built-in shapes at both levels of detail.
 * The Sizes table gives the box each shape must fill and feeds both the full and the coarse test;
 * the wedge and the plane have a further test for the way they face.
 */
using System.Numerics;
using Duskwend.Desktop.Rendering.Geometry;
using Duskwend.Engine.Rendering;

namespace Duskwend.Desktop.Tests.Rendering;

public sealed class PrimitiveGeometryTests
{
    /// <summary>
    /// Extents are centred on the origin with unit width; the capsule is 2 high and the plane has
    /// no height.
    /// </summary>
    public static TheoryData<PrimitiveMesh, Vector3, Vector3> Sizes => new()
    {
        { PrimitiveMesh.Box, new(-0.5f), new(0.5f) },
        { PrimitiveMesh.Sphere, new(-0.5f), new(0.5f) },
        { PrimitiveMesh.Capsule, new(-0.5f, -1f, -0.5f), new(0.5f, 1f, 0.5f) },
        { PrimitiveMesh.Cylinder, new(-0.5f), new(0.5f) },
        { PrimitiveMesh.Cone, new(-0.5f), new(0.5f) },
        { PrimitiveMesh.Plane, new(-0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f) },
        { PrimitiveMesh.Wedge, new(-0.5f), new(0.5f) },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Each_primitive_has_the_documented_size(PrimitiveMesh mesh, Vector3 min, Vector3 max)
    {
        var g = PrimitiveGeometry.Of(mesh);

        Assert.Equal(min.X, g.BoundsMin.X, 3);
        Assert.Equal(min.Y, g.BoundsMin.Y, 3);
        Assert.Equal(min.Z, g.BoundsMin.Z, 3);
        Assert.Equal(max.X, g.BoundsMax.X, 3);
        Assert.Equal(max.Y, g.BoundsMax.Y, 3);
        Assert.Equal(max.Z, g.BoundsMax.Z, 3);
        Assert.All(g.Normals, n => Assert.Equal(1f, n.Length(), 3));
        // Keeping the vertex count within 16 bits lets every vertex be reached by a 16-bit index.
        Assert.True(g.VertexCount <= ushort.MaxValue);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_far_level_of_detail_keeps_the_size_with_fewer_triangles_for_round_primitives(PrimitiveMesh mesh, Vector3 min, Vector3 max)
    {
        var near = PrimitiveGeometry.Of(mesh);
        var far = PrimitiveGeometry.OfCoarse(mesh);

        // Six segments reach the full radius along X and fall a little short (cos 30) along Z.
        Assert.Equal(min.X, far.BoundsMin.X, 3);
        Assert.Equal(max.X, far.BoundsMax.X, 3);
        Assert.Equal(min.Y, far.BoundsMin.Y, 3);
        Assert.Equal(max.Y, far.BoundsMax.Y, 3);
        // With a half-width of 0.5 the lower limit is 0.43, just under 0.5 * cos 30 = 0.433. The
        // upper limit keeps the coarse shape from reaching outside the full one.
        Assert.InRange(far.BoundsMax.Z, max.Z * 0.86f, max.Z + 1e-4f);
        Assert.All(far.Normals, n => Assert.Equal(1f, n.Length(), 3));
        var round = mesh is PrimitiveMesh.Sphere or PrimitiveMesh.Capsule or PrimitiveMesh.Cylinder or PrimitiveMesh.Cone;
        // Compares two truths, so it also fails if a flat-sided shape loses triangles: box, plane
        // and wedge must not have fewer indices in the coarse form.
        Assert.Equal(round, far.Indices.Length < near.Indices.Length);
    }

    [Fact]
    public void The_wedge_rises_from_minus_z_to_plus_z()
    {
        var g = PrimitiveGeometry.Of(PrimitiveMesh.Wedge);

        // Every point at the top lies on the +Z edge; the -Z edge stays on the ground.
        foreach (var p in g.Positions)
        {
            if (p.Y > 0.49f)
            {
                Assert.Equal(0.5f, p.Z, 3);
            }

            if (p.Z < -0.49f)
            {
                Assert.Equal(-0.5f, p.Y, 3);
            }
        }

        // The slope climbs 1 over a run of 1, so its normal is about (0, 0.71, -0.71): up and back
        // towards -Z.
        Assert.Contains(g.Normals, n => n.Y > 0.5f && n.Z < -0.5f);
    }

    [Fact]
    public void The_plane_faces_up()
    {
        Assert.All(PrimitiveGeometry.Of(PrimitiveMesh.Plane).Normals, n => Assert.Equal(Vector3.UnitY, n));
    }
}
