using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Duskwend.Engine.Physics;

/// <summary>
/// A collider's entry in Jitter2's dynamic AABB tree: its shape at its current world pose. The tree
/// finds candidates; the narrow-phase calls here answer the exact questions.
/// </summary>
internal sealed class ColliderProxy : IDynamicTreeProxy, IRayCastable, ISweepTestable
{
    public ColliderProxy(Collider owner) => Owner = owner;

    public Collider Owner { get; }

    public ConvexShape Shape;

    public Quaternion Rotation = Quaternion.Identity;

    public Vector3 Position;

    public Vector3 Min;

    public Vector3 Max;

    /// <summary>The transform version the pose was taken at.</summary>
    public int Version = int.MinValue;

    /// <summary>Unique to this stay in the world: a collider that leaves and returns gets a new id.</summary>
    public int Id;

    /// <summary>Index in the world's collider list, -1 while out of the world.</summary>
    public int Slot = -1;

    /// <summary>Index in the world's trigger list, -1 when not a trigger in the world.</summary>
    public int TriggerSlot = -1;

    /// <summary>Index in the world's list of moving colliders, -1 while resting.</summary>
    public int MoverSlot = -1;

    /// <summary>Sticky for the collider's life: it moved (or was a mover) during an earlier stay in the world.</summary>
    public bool HasMoved;

    /// <summary>True once the collider moved after it entered the world (or it is a mover).</summary>
    public bool Moving;

    /// <summary>Layer of the owner's object at the last sync.</summary>
    public int Layer;

    /// <summary>Is a trigger (taken when it entered the world).</summary>
    public bool IsTrigger;

    public int NodePtr { get; set; }

    public int SetIndex { get; set; } = -1;

    public JVector Velocity => JVector.Zero;

    public JBoundingBox WorldBoundingBox => new(Min, Max);

    public void SetPose(in ConvexShape shape, Quaternion rotation, Vector3 position)
    {
        Shape = shape;
        Rotation = rotation;
        Position = position;
        shape.Bounds(rotation, position, out Min, out Max);
    }

    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        JQuaternion q = Rotation;
        JVector p = Position;
        return NarrowPhase.RayCast(Shape, q, p, origin, direction, out lambda, out normal);
    }

    public bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector sweep, out JVector pointA, out JVector pointB, out JVector normal, out float lambda)
        where T : ISupportMappable
    {
        JQuaternion q = Rotation;
        JVector p = Position;
        var still = JVector.Zero;
        return NarrowPhase.Sweep(support, Shape, orientation, q, position, p, sweep, still, out pointA, out pointB, out normal, out lambda);
    }

    /// <summary>True when the shape overlaps another shape at a pose.</summary>
    public bool Overlaps<T>(in T other, Quaternion rotation, Vector3 position)
        where T : ISupportMappable
    {
        JQuaternion qa = rotation;
        JQuaternion qb = Rotation;
        JVector pa = position;
        JVector pb = Position;
        return NarrowPhase.Overlap(other, Shape, qa, qb, pa, pb);
    }
}
