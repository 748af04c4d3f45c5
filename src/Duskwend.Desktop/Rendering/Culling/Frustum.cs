using System.Numerics;

namespace Duskwend.Desktop.Rendering.Culling;

/// <summary>An axis-aligned box in world space.</summary>
internal struct Bounds
{
    /// <summary>The smallest corner.</summary>
    public Vector3 Min;

    /// <summary>The largest corner.</summary>
    public Vector3 Max;

    /// <summary>Creates a box from its corners.</summary>
    public Bounds(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>An empty box that any encapsulated point replaces.</summary>
    public static Bounds Empty => new(new Vector3(float.MaxValue), new Vector3(float.MinValue));

    /// <summary>The centre.</summary>
    public readonly Vector3 Center => (Min + Max) * 0.5f;

    /// <summary>True when nothing was added.</summary>
    public readonly bool IsEmpty => Min.X > Max.X;

    /// <summary>Grows the box to hold another.</summary>
    public void Encapsulate(in Bounds other)
    {
        Min = Vector3.Min(Min, other.Min);
        Max = Vector3.Max(Max, other.Max);
    }

    /// <summary>The box around a local box after a transform (row vectors).</summary>
    public static Bounds Transform(Vector3 localMin, Vector3 localMax, in Matrix4x4 m)
    {
        // Arvo's method: each world axis gathers the extreme contribution of every local axis.
        var centre = (localMin + localMax) * 0.5f;
        var extent = (localMax - localMin) * 0.5f;
        var worldCentre = Vector3.Transform(centre, m);
        var worldExtent = new Vector3(
            MathF.Abs(m.M11) * extent.X + MathF.Abs(m.M21) * extent.Y + MathF.Abs(m.M31) * extent.Z,
            MathF.Abs(m.M12) * extent.X + MathF.Abs(m.M22) * extent.Y + MathF.Abs(m.M32) * extent.Z,
            MathF.Abs(m.M13) * extent.X + MathF.Abs(m.M23) * extent.Y + MathF.Abs(m.M33) * extent.Z);
        return new Bounds(worldCentre - worldExtent, worldCentre + worldExtent);
    }
}

/// <summary>The six planes of a view-projection, for throwing away what the camera (or the light) cannot see.</summary>
internal struct Frustum
{
    private Vector4 left, right, bottom, top, near, far;

    /// <summary>The frustum of a row-vector view-projection with OpenGL clip depth.</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            left = c4 + c1,
            right = c4 - c1,
            bottom = c4 + c2,
            top = c4 - c2,
            near = c4 + c3,
            far = c4 - c3,
        };
    }

    /// <summary>True unless the box lies wholly outside one of the planes.</summary>
    public readonly bool Intersects(in Bounds box) =>
        Inside(left, box) && Inside(right, box) && Inside(bottom, box) && Inside(top, box) && Inside(near, box) && Inside(far, box);

    private static bool Inside(Vector4 plane, in Bounds box)
    {
        // The corner furthest along the plane's normal decides.
        var x = plane.X >= 0f ? box.Max.X : box.Min.X;
        var y = plane.Y >= 0f ? box.Max.Y : box.Min.Y;
        var z = plane.Z >= 0f ? box.Max.Z : box.Min.Z;
        return plane.X * x + plane.Y * y + plane.Z * z + plane.W >= 0f;
    }
}
