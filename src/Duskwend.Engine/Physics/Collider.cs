using System.Numerics;
using Duskwend.Engine.Core;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Duskwend.Engine.Physics;

/// <summary>
/// The base of every collision shape on a scene object. A trigger reports overlaps to the components of
/// both objects instead of blocking movement. A collider is in the collision world while it is enabled on
/// an active object: disabling it, or deactivating its object, takes it out at once (queries stop seeing
/// it, and its trigger contacts end at the next physics step). It moves with its transform.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Design setting: report overlaps instead of blocking.</summary>
    public bool isTrigger;

    /// <summary>Design setting: the shape's centre in the object's local space.</summary>
    public Vector3 center;

    /// <summary>
    /// Design setting: the collider is meant to move (a projectile, a door, a platform). Trigger contacts
    /// need at least one moving side, so that a zone lying on a floor reports nothing; a collider becomes
    /// moving by itself on its first move (and stays so), controllers always are. Set this for one that
    /// must report contacts with resting colliders before it has ever moved.
    /// </summary>
    public bool movable;

    private ColliderProxy? proxy;
    private PhysicsWorld? physics;

    // Engine colliders only: the shapes are known to the narrow phase and the nav-mesh baker.
    private protected Collider()
    {
    }

    /// <summary>The object's layer (0-31), which the layer collision matrix and query masks test.</summary>
    public int Layer => Object.Layer;

    /// <summary>True while the collider is part of the collision world.</summary>
    public bool IsInWorld => proxy is { Slot: >= 0 };

    /// <summary>The collision world this collider belongs to.</summary>
    public PhysicsWorld Physics => physics ??= World.GetSystem<PhysicsWorld>();

    /// <summary>The world-space bounding box (refreshed with the transform).</summary>
    public Bounds bounds
    {
        get
        {
            var p = Proxy;
            if (p.Slot < 0 || p.Version != Transform.Version)
            {
                RefreshPose(p);
            }

            return new Bounds((p.Min + p.Max) * 0.5f, p.Max - p.Min);
        }
    }

    internal ColliderProxy Proxy => proxy ??= new ColliderProxy(this);

    /// <summary>
    /// The point of the collider nearest to a world point; the point itself when it lies inside.
    /// </summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var p = Proxy;
        if (p.Slot < 0 || p.Version != Transform.Version)
        {
            RefreshPose(p);
        }

        var probe = SupportPrimitives.CreatePoint();
        JQuaternion qa = Quaternion.Identity;
        JQuaternion qb = p.Rotation;
        JVector pa = point;
        JVector pb = p.Position;
        if (NarrowPhase.Distance(probe, p.Shape, qa, qb, pa, pb, out _, out var onShape, out _, out var distance) && distance > 0f)
        {
            return onShape;
        }

        return point;
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var p = Proxy;
        if (p.Slot < 0 || p.Version != Transform.Version)
        {
            RefreshPose(p);
        }

        var dir = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitZ;
        JVector o = origin;
        JVector d = dir;
        if (!p.RayCast(o, d, out var normal, out var lambda) || lambda > maxDistance)
        {
            return false;
        }

        hit = new RaycastHit(this, origin + dir * lambda, normal, lambda);
        return true;
    }

    /// <summary>Builds the shape with the transform's scale applied, in the collider's own frame.</summary>
    internal abstract ConvexShape BuildShape(Vector3 scale);

    /// <summary>The rotation of the shape's frame in the world.</summary>
    internal virtual Quaternion ShapeRotation => Transform.Rotation;

    /// <summary>The centre of the shape in the world.</summary>
    internal virtual Vector3 ShapePosition => Transform.TransformPoint(center);

    /// <summary>Recomputes the proxy's shape and pose from the transform and the design settings.</summary>
    internal void RefreshPose(ColliderProxy p)
    {
        p.SetPose(BuildShape(AbsScale(Transform.LossyScale)), ShapeRotation, ShapePosition);
        p.Version = Transform.Version;
        p.Layer = Object.Layer;
    }

    /// <summary>Re-reads the shape settings (size, radius...) after a change at run time.</summary>
    public void SyncShape()
    {
        if (proxy is { Slot: >= 0 })
        {
            Physics.Refresh(proxy, force: true);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => Physics.Add(this);

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (proxy is not null)
        {
            Physics.Remove(proxy);
        }
    }

    private static Vector3 AbsScale(Vector3 s) => new(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 center, Vector3 size)
{
    /// <summary>The smallest corner.</summary>
    public Vector3 min => center - size * 0.5f;

    /// <summary>The largest corner.</summary>
    public Vector3 max => center + size * 0.5f;

    /// <summary>Half the size.</summary>
    public Vector3 extents => size * 0.5f;

    /// <summary>True when the point lies inside or on the box.</summary>
    public bool Contains(Vector3 point) =>
        point.X >= min.X && point.Y >= min.Y && point.Z >= min.Z && point.X <= max.X && point.Y <= max.Y && point.Z <= max.Z;
}

/// <summary>What a ray cast or a sweep hit.</summary>
public readonly record struct RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
{
    /// <summary>The transform of the object hit.</summary>
    public Transform transform => collider.Transform;
}
