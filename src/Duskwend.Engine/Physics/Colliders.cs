using System.Numerics;

namespace Duskwend.Engine.Physics;

/// <summary>The axis along which a capsule or cylinder stands, in the object's local space.</summary>
public enum CapsuleDirection
{
    /// <summary>Along the local X axis.</summary>
    X = 0,

    /// <summary>Along the local Y axis (upright).</summary>
    Y = 1,

    /// <summary>Along the local Z axis.</summary>
    Z = 2,
}

/// <summary>A box, like <c>PrimitiveMesh.Box</c> scaled by <see cref="size"/>.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Design setting: the box's size in local space (before the transform's scale).</summary>
    public Vector3 size = Vector3.One;

    internal override ConvexShape BuildShape(Vector3 scale) => ConvexShape.Box(Vector3.Abs(size) * scale * 0.5f);
}

/// <summary>A sphere; a non-uniform scale takes its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Design setting: the radius (before the transform's scale).</summary>
    public float radius = 0.5f;

    internal override ConvexShape BuildShape(Vector3 scale) => ConvexShape.Sphere(radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
}

/// <summary>A capsule: a cylinder of <see cref="height"/> overall (caps included) with round ends.</summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>Design setting: the radius.</summary>
    public float radius = 0.5f;

    /// <summary>Design setting: the overall height, caps included (at least twice the radius).</summary>
    public float height = 2f;

    /// <summary>Design setting: the axis the capsule stands along.</summary>
    public CapsuleDirection direction = CapsuleDirection.Y;

    internal override ConvexShape BuildShape(Vector3 scale)
    {
        var axis = (int)direction;
        var (along, r) = AxisScale(scale, axis);
        var scaledRadius = radius * r;
        return ConvexShape.Capsule(scaledRadius, MathF.Max(0f, height * along * 0.5f - scaledRadius), axis);
    }

    internal static (float Along, float Across) AxisScale(Vector3 scale, int axis) => axis switch
    {
        0 => (scale.X, MathF.Max(scale.Y, scale.Z)),
        2 => (scale.Z, MathF.Max(scale.X, scale.Y)),
        _ => (scale.Y, MathF.Max(scale.X, scale.Z)),
    };
}

/// <summary>A cylinder, like <c>PrimitiveMesh.Cylinder</c> (1 wide, 1 tall along Y by default).</summary>
public sealed class CylinderCollider : Collider
{
    /// <summary>Design setting: the radius.</summary>
    public float radius = 0.5f;

    /// <summary>Design setting: the height.</summary>
    public float height = 1f;

    /// <summary>Design setting: the axis the cylinder stands along.</summary>
    public CapsuleDirection direction = CapsuleDirection.Y;

    internal override ConvexShape BuildShape(Vector3 scale)
    {
        var axis = (int)direction;
        var (along, across) = CapsuleCollider.AxisScale(scale, axis);
        return ConvexShape.Cylinder(radius * across, height * along * 0.5f, axis);
    }
}

/// <summary>
/// A ramp matching <c>PrimitiveMesh.Wedge</c>: the unit cube cut diagonally, its slope rising from -Z
/// (low edge on the floor) to +Z (full height), scaled by <see cref="size"/>. The slope's angle is
/// atan(size.y / size.z) (times the scale).
/// </summary>
public sealed class WedgeCollider : Collider
{
    /// <summary>Design setting: the wedge's size in local space (width, height, depth).</summary>
    public Vector3 size = Vector3.One;

    internal override ConvexShape BuildShape(Vector3 scale) => ConvexShape.Wedge(Vector3.Abs(size) * scale * 0.5f);
}

/// <summary>A convex hull of authored points (local space, scaled with the transform).</summary>
public sealed class ConvexCollider : Collider
{
    /// <summary>Design setting: the hull's points in local space, relative to <see cref="Collider.center"/>.</summary>
    public List<Vector3> points = [];

    private Vector3[]? scaled;
    private Vector3 scaledFor;
    private int scaledCount = -1;

    internal override ConvexShape BuildShape(Vector3 scale)
    {
        if (points.Count == 0)
        {
            return ConvexShape.Sphere(1e-3f);
        }

        if (scaled is null || scaledCount != points.Count || scaledFor != scale)
        {
            scaled = new Vector3[points.Count];
            for (var i = 0; i < scaled.Length; i++)
            {
                scaled[i] = points[i] * scale;
            }

            scaledFor = scale;
            scaledCount = points.Count;
        }

        return ConvexShape.Hull(scaled);
    }
}
