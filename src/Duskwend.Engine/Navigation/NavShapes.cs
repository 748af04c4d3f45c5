/*
 * Turns one static collider into a world-space triangle solid for the navigation bake, which calls
 * it for each gathered collider when no cached mesh was loaded. Solid picks local corners and a
 * triangle index list by shape kind, then moves the corners to the collider's pose. Box-like
 * shapes pair a corner array with a fixed face table, while round ones get both from Prism.
 * Indices refer to positions in the corner array, so corner order and face tables must change
 * together.
 */
using System.Numerics;
using Duskwend.Engine.Physics;

namespace Duskwend.Engine.Navigation;

/// <summary>
/// The solids the baker voxelises, from the colliders' shapes: boxes and wedges exactly, cylinders as
/// 16-sided prisms, capsules and spheres as 12-sided prisms around their axis, hulls as their local box.
/// </summary>
internal static class NavShapes
{
    /// <summary>
    /// Indices follow BoxCorners' numbering, where bit 0 is +X, bit 1 is +Y and bit 2 is +Z: the
    /// first face, 0 2 6 4, has bit 0 clear throughout and so is the -X side.
    /// </summary>
    private static readonly int[][] BoxFaces =
    [
        [0, 2, 6, 4], [1, 5, 7, 3], [0, 4, 5, 1], [2, 3, 7, 6], [0, 1, 3, 2], [4, 6, 7, 5],
    ];

    /// <summary>
    /// Bottom, upright back at +Z, slope rising from the -Z bottom edge to the +Z top edge, then
    /// the two triangular ends.
    /// </summary>
    private static readonly int[][] WedgeFaces =
    [
        [0, 1, 3, 2], [2, 3, 5, 4], [0, 1, 5, 4], [0, 2, 4], [1, 3, 5],
    ];

    public static BakeSolid Solid(ColliderProxy proxy, int area)
    {
        var shape = proxy.Shape;
        Vector3[] local;
        List<int> tris = [];
        switch (shape.Kind)
        {
            case ShapeKind.Box:
                local = BoxCorners(shape.Half, Vector3.Zero);
                Faces(BoxFaces, tris);
                break;
            case ShapeKind.Wedge:
            {
                var h = shape.Half;
                local =
                [
                    new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(-h.X, -h.Y, h.Z), new(h.X, -h.Y, h.Z),
                    new(-h.X, h.Y, h.Z), new(h.X, h.Y, h.Z),
                ];
                Faces(WedgeFaces, tris);
                break;
            }

            case ShapeKind.Cylinder:
                local = Prism(shape.Radius, shape.HalfLength, shape.Axis, 16, tris);
                break;
            case ShapeKind.Capsule:
                // The radius is added so the flat ends reach the tips of the round caps.
                local = Prism(shape.Radius, shape.HalfLength + shape.Radius, shape.Axis, 12, tris);
                break;
            case ShapeKind.Sphere:
                local = Prism(shape.Radius, shape.Radius, 1, 12, tris);
                break;
            default:
            {
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                foreach (var p in shape.Points!)
                {
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }

                // Half extents and centre: x from -1 to 3 gives 2 and 1. Measured before rotation,
                // so the box turns with the collider.
                local = BoxCorners((max - min) * 0.5f, (max + min) * 0.5f);
                Faces(BoxFaces, tris);
                break;
            }
        }

        var world = new Vector3[local.Length];
        for (var i = 0; i < local.Length; i++)
        {
            // Rotation comes first because it turns about the shape's own origin; no scale is
            // applied here.
            world[i] = Vector3.Transform(local[i], proxy.Rotation) + proxy.Position;
        }

        return new BakeSolid(world, [.. tris], area);
    }

    private static Vector3[] BoxCorners(Vector3 h, Vector3 c)
    {
        var corners = new Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            corners[i] = c + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
        }

        return corners;
    }

    private static void Faces(int[][] faces, List<int> tris)
    {
        foreach (var face in faces)
        {
            // Fans out from the first corner, so faces must be convex: 0 2 6 4 becomes 0 2 6 and 0
            // 6 4.
            for (var k = 1; k + 1 < face.Length; k++)
            {
                tris.Add(face[0]);
                tris.Add(face[k]);
                tris.Add(face[k + 1]);
            }
        }
    }

    private static Vector3[] Prism(float radius, float half, int axis, int sides, List<int> tris)
    {
        var verts = new Vector3[sides * 2];
        var a = ConvexShape.AxisVector(axis);
        // Any unit vector perpendicular to the axis will do; X replaces Y when the axis is Y
        // itself, where the cross product would vanish.
        var u = axis == 1 ? Vector3.UnitX : Vector3.UnitY;
        var v = Vector3.Cross(a, u);
        for (var i = 0; i < sides; i++)
        {
            var angle = i * MathF.Tau / sides;
            var rim = (u * MathF.Cos(angle) + v * MathF.Sin(angle)) * radius;
            verts[i] = rim - a * half;
            verts[sides + i] = rim + a * half;
        }

        for (var i = 1; i + 1 < sides; i++)
        {
            tris.AddRange([0, i, i + 1, sides, sides + i, sides + i + 1]);
        }

        for (var i = 0; i < sides; i++)
        {
            var j = (i + 1) % sides;
            // The modulo joins the last side back to corner 0.
            tris.AddRange([i, j, sides + j, i, sides + j, sides + i]);
        }

        return verts;
    }
}
