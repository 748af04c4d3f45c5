using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Duskwend.Engine.Physics;

/// <summary>The kinds of convex shape the collision world knows.</summary>
internal enum ShapeKind : byte
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Wedge,
    Hull,
}

/// <summary>
/// One convex shape in its own frame, with the collider's scale already applied: a support map that
/// Jitter2's narrow phase (GJK, MPR, EPA, conservative advancement) works on. A struct, so queries
/// pass it by reference and allocate nothing.
/// </summary>
internal struct ConvexShape : ISupportMappable
{
    public ShapeKind Kind;

    /// <summary>Half extents of a box or a wedge.</summary>
    public Vector3 Half;

    /// <summary>Radius of a sphere, capsule or cylinder.</summary>
    public float Radius;

    /// <summary>Half the straight part of a capsule, or half the height of a cylinder.</summary>
    public float HalfLength;

    /// <summary>The symmetry axis of a capsule or cylinder: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Axis;

    /// <summary>The points of a hull, scaled, in the shape's frame.</summary>
    public Vector3[]? Points;

    public static ConvexShape Box(Vector3 half) => new() { Kind = ShapeKind.Box, Half = Vector3.Max(half, new Vector3(1e-4f)) };

    public static ConvexShape Sphere(float radius) => new() { Kind = ShapeKind.Sphere, Radius = MathF.Max(radius, 1e-4f) };

    public static ConvexShape Capsule(float radius, float halfLength, int axis) =>
        new() { Kind = ShapeKind.Capsule, Radius = MathF.Max(radius, 1e-4f), HalfLength = MathF.Max(halfLength, 0f), Axis = axis };

    public static ConvexShape Cylinder(float radius, float halfHeight, int axis) =>
        new() { Kind = ShapeKind.Cylinder, Radius = MathF.Max(radius, 1e-4f), HalfLength = MathF.Max(halfHeight, 1e-4f), Axis = axis };

    public static ConvexShape Wedge(Vector3 half) => new() { Kind = ShapeKind.Wedge, Half = Vector3.Max(half, new Vector3(1e-4f)) };

    public static ConvexShape Hull(Vector3[] points) => new() { Kind = ShapeKind.Hull, Points = points };

    public readonly void SupportMap(in JVector direction, out JVector result)
    {
        Vector3 d = direction;
        result = Support(d);
    }

    public readonly void GetCenter(out JVector point)
    {
        point = Center();
    }

    /// <summary>The point of the shape furthest along d (d need not be normalised).</summary>
    public readonly Vector3 Support(Vector3 d)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
                return new Vector3(d.X >= 0f ? Half.X : -Half.X, d.Y >= 0f ? Half.Y : -Half.Y, d.Z >= 0f ? Half.Z : -Half.Z);
            case ShapeKind.Sphere:
            {
                var length = d.Length();
                return length < 1e-12f ? new Vector3(0f, Radius, 0f) : d * (Radius / length);
            }

            case ShapeKind.Capsule:
            {
                var length = d.Length();
                var round = length < 1e-12f ? Vector3.Zero : d * (Radius / length);
                var along = Component(d, Axis) >= 0f ? HalfLength : -HalfLength;
                return round + AxisVector(Axis) * along;
            }

            case ShapeKind.Cylinder:
            {
                var axis = AxisVector(Axis);
                var along = Component(d, Axis);
                var radial = d - axis * along;
                var length = radial.Length();
                var rim = length < 1e-12f ? Vector3.Zero : radial * (Radius / length);
                return rim + axis * (along >= 0f ? HalfLength : -HalfLength);
            }

            case ShapeKind.Wedge:
            {
                // Bottom face full, back face (+Z) full, the slope rising from -Z (low) to +Z (high).
                var x = d.X >= 0f ? Half.X : -Half.X;
                var a = -d.Y * Half.Y - d.Z * Half.Z; // (-hy, -hz)
                var b = -d.Y * Half.Y + d.Z * Half.Z; // (-hy, +hz)
                var c = d.Y * Half.Y + d.Z * Half.Z; // (+hy, +hz)
                if (a >= b && a >= c)
                {
                    return new Vector3(x, -Half.Y, -Half.Z);
                }

                return b >= c ? new Vector3(x, -Half.Y, Half.Z) : new Vector3(x, Half.Y, Half.Z);
            }

            default:
            {
                var points = Points!;
                var best = points[0];
                var bestDot = Vector3.Dot(best, d);
                for (var i = 1; i < points.Length; i++)
                {
                    var dot = Vector3.Dot(points[i], d);
                    if (dot > bestDot)
                    {
                        bestDot = dot;
                        best = points[i];
                    }
                }

                return best;
            }
        }
    }

    /// <summary>A point strictly inside the shape.</summary>
    public readonly Vector3 Center()
    {
        switch (Kind)
        {
            case ShapeKind.Wedge:
                return new Vector3(0f, -Half.Y / 3f, Half.Z / 3f);
            case ShapeKind.Hull:
            {
                var sum = Vector3.Zero;
                var points = Points!;
                for (var i = 0; i < points.Length; i++)
                {
                    sum += points[i];
                }

                return sum / points.Length;
            }

            default:
                return Vector3.Zero;
        }
    }

    /// <summary>The world bounding box of the shape at a pose.</summary>
    public readonly void Bounds(Quaternion rotation, Vector3 position, out Vector3 min, out Vector3 max)
    {
        var inverse = Quaternion.Conjugate(rotation);
        var ex = Vector3.Transform(Vector3.UnitX, inverse);
        var ey = Vector3.Transform(Vector3.UnitY, inverse);
        var ez = Vector3.Transform(Vector3.UnitZ, inverse);
        max = new Vector3(
            Vector3.Dot(Support(ex), ex),
            Vector3.Dot(Support(ey), ey),
            Vector3.Dot(Support(ez), ez));
        min = new Vector3(
            Vector3.Dot(Support(-ex), ex),
            Vector3.Dot(Support(-ey), ey),
            Vector3.Dot(Support(-ez), ez));
        max += position;
        min += position;
    }

    public static Vector3 AxisVector(int axis) => axis switch
    {
        0 => Vector3.UnitX,
        2 => Vector3.UnitZ,
        _ => Vector3.UnitY,
    };

    private static float Component(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        2 => v.Z,
        _ => v.Y,
    };
}
