using System.Numerics;
using Duskwend.Engine.Events;
using Duskwend.Engine.Mathematics;

namespace Duskwend.Engine.Physics;

/// <summary>Which parts of a controller's capsule touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    /// <summary>Nothing was touched.</summary>
    None = 0,

    /// <summary>The sides touched a wall or a slope too steep to stand on.</summary>
    Sides = 1,

    /// <summary>The top touched a ceiling.</summary>
    Above = 2,

    /// <summary>The bottom stands on walkable ground.</summary>
    Below = 4,
}

/// <summary>
/// An upright capsule mover. <see cref="Move"/> collides and slides along walls and floors with a bounded
/// number of sweeps and one de-penetration pass, sub-stepping long moves; it climbs steps up to
/// <see cref="stepOffset"/>, stands on slopes up to <see cref="slopeLimit"/> and slides off steeper ones.
/// The capsule keeps <see cref="skinWidth"/> of air between itself and what it touches. A disabled
/// controller is out of the collision world and its <see cref="Move"/> sets the position directly.
/// The capsule is also a collider: queries and trigger volumes see it like any other. A controller that falls
/// wholly below the level's <see cref="PhysicsWorld.KillPlaneHeight"/> is put back where it last stood on
/// the level's geometry (or where it first entered the world), with one line in the log.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSubsteps = 8;
    private const int MaxSlideIterations = 4;

    /// <summary>Design setting: the capsule's radius (scaled by the larger horizontal scale).</summary>
    public float radius = 0.5f;

    /// <summary>Design setting: the capsule's overall height, caps included (scaled by the vertical scale).</summary>
    public float height = 2f;

    /// <summary>Design setting: the highest step, in metres, that the controller climbs while walking on ground.</summary>
    public float stepOffset = 0.3f;

    /// <summary>Design setting: the steepest slope, in degrees from the horizontal, that the controller stands on.</summary>
    public float slopeLimit = 45f;

    /// <summary>Design setting: the air kept between the capsule and what it touches.</summary>
    public float skinWidth = 0.08f;

    /// <summary>Design setting: a move shorter than this does not move at all.</summary>
    public float minMoveDistance = 0.001f;

    /// <summary>
    /// Design setting: whether other movers collide with this controller. Off, other controllers pass
    /// through it, but it still collides when it moves itself, and queries and triggers still see it.
    /// </summary>
    public bool detectCollisions = true;

    private bool groundedForSteps;
    private bool groundIsLevel;
    private Vector3 safePosition;
    private bool hasSafePosition;
    private Vector3 spawnPosition;
    private bool hasSpawn;

    /// <summary>Raised after the controller fell below the kill plane and was put back at a safe place.</summary>
    public readonly GameEvent OnPutBack = new();

    /// <summary>True when the last move ended standing on walkable ground.</summary>
    public bool isGrounded { get; private set; }

    /// <summary>What the last move touched.</summary>
    public CollisionFlags collisionFlags { get; private set; }

    /// <summary>The displacement of the last move divided by the frame time.</summary>
    public Vector3 velocity { get; private set; }

    internal override Quaternion ShapeRotation => Quaternion.Identity;

    /// <summary>
    /// Moves by a displacement (world units, not scaled by time), colliding and sliding. Returns what was
    /// touched. While the controller is disabled, the position is set directly without collision.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var dt = Time.DeltaTime;
        if (!IsActiveAndEnabled || !IsInWorld)
        {
            Transform.Position += motion;
            collisionFlags = CollisionFlags.None;
            isGrounded = false;
            groundedForSteps = false;
            velocity = dt > 0f ? motion / dt : Vector3.Zero;
            return CollisionFlags.None;
        }

        var physics = Physics;
        physics.EnsureSynced();
        var p = Proxy;
        physics.Refresh(p, force: false);
        var shape = p.Shape;
        var skin = Math.Clamp(skinWidth, 0.001f, shape.Radius * 0.5f);
        var start = p.Position;
        var pos = physics.Depenetrate(p, shape, start, skin, 0.001f);
        var flags = CollisionFlags.None;
        if (motion.LengthSquared() >= minMoveDistance * minMoveDistance)
        {
            var horizontal = new Vector3(motion.X, 0f, motion.Z);
            var substeps = Math.Clamp((int)MathF.Ceiling(horizontal.Length() / shape.Radius), 1, MaxSubsteps);
            var h = horizontal / substeps;
            var v = motion.Y / substeps;
            flags = CollisionFlags.None;
            for (var i = 0; i < substeps; i++)
            {
                pos = Step(physics, p, shape, skin, pos, h, v, ref flags, allowStep: true);
            }

            groundedForSteps = (flags & CollisionFlags.Below) != 0;
            isGrounded = groundedForSteps;
            collisionFlags = flags;
        }

        var delta = pos - start;
        if (delta.LengthSquared() > 0f)
        {
            Transform.Position += delta;
        }

        physics.Refresh(p, force: true);
        velocity = dt > 0f ? delta / dt : Vector3.Zero;
        if (isGrounded && groundIsLevel)
        {
            safePosition = Transform.Position;
            hasSafePosition = true;
        }
        else if (p.Max.Y < physics.KillPlaneHeight)
        {
            PutBack(physics, p);
            return CollisionFlags.None;
        }

        return flags;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        if (!hasSpawn)
        {
            spawnPosition = Transform.Position;
            hasSpawn = true;
        }
    }

    internal override ConvexShape BuildShape(Vector3 scale)
    {
        var r = radius * MathF.Max(scale.X, scale.Z);
        var h = MathF.Max(height * scale.Y, 2f * r);
        return ConvexShape.Capsule(r, h * 0.5f - r, 1);
    }

    private Vector3 Step(PhysicsWorld physics, ColliderProxy self, in ConvexShape shape, float skin, Vector3 pos, Vector3 h, float v, ref CollisionFlags flags, bool allowStep)
    {
        var cosLimit = MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * Mathx.Deg2Rad);
        var origin = pos;
        var originFlags = flags;
        var lift = allowStep && groundedForSteps && h.LengthSquared() > 0f ? MathF.Max(0f, stepOffset) : 0f;

        // Up: the step lift plus any upward motion; a ceiling stops it.
        var up = lift + MathF.Max(v, 0f);
        var lifted = 0f;
        if (up > 0f)
        {
            lifted = Straight(physics, self, shape, skin, ref pos, Vector3.UnitY, up, out var blocked);
            if (blocked && v > 0f && lifted < lift + v - 1e-4f)
            {
                flags |= CollisionFlags.Above;
            }
        }

        // Sides: collide and slide; slopes too steep to stand on block like walls.
        if (h.LengthSquared() > 0f)
        {
            pos = Slide(physics, self, shape, skin, pos, h, cosLimit, flattenSteep: true, ref flags);
        }

        // Down: undo the lift, then any downward motion; land, or slide off a steep slope.
        var down = MathF.Min(lifted, lift) + MathF.Max(-v, 0f);
        if (down > 0f)
        {
            if (physics.SweepMover(self, shape, pos, -Vector3.UnitY, down + skin, out var hit))
            {
                var travel = MathF.Max(0f, hit.Distance - skin);
                pos.Y -= MathF.Min(travel, down);
                var normal = GroundNormal(physics, self, shape, pos, hit, cosLimit);
                if (normal.Y >= cosLimit)
                {
                    flags |= CollisionFlags.Below;
                    groundedForSteps = true;
                    groundIsLevel = !hit.Collider.Proxy.Moving; // enemies' heads and moving platforms are no safe place
                }
                else
                {
                    if (lift > 0f && pos.Y > origin.Y + 1e-3f)
                    {
                        // Stepped up onto something too steep: take the move again without stepping.
                        flags = originFlags;
                        return Step(physics, self, shape, skin, origin, h, v, ref flags, allowStep: false);
                    }

                    flags |= CollisionFlags.Sides;
                    var remaining = down - MathF.Min(travel, down);
                    if (remaining > 1e-5f)
                    {
                        var slide = Mathx.ProjectOnPlane(-Vector3.UnitY * remaining, normal);
                        pos = Slide(physics, self, shape, skin, pos, slide, cosLimit, flattenSteep: false, ref flags);
                    }
                }
            }
            else
            {
                pos.Y -= down;
            }
        }

        return pos;
    }

    /// <summary>Fallen out of the level: back to the last ground of the level it stood on, else to where it entered the world.</summary>
    private void PutBack(PhysicsWorld physics, ColliderProxy p)
    {
        var fellTo = Transform.Position;
        var to = hasSafePosition ? safePosition : spawnPosition;
        Transform.Position = to;
        physics.Refresh(p, force: true);
        velocity = Vector3.Zero;
        isGrounded = false;
        groundedForSteps = false;
        collisionFlags = CollisionFlags.None;
        Log.Warning($"{Object.Path} fell out of the level to y {fellTo.Y:0.0} (kill plane at y {physics.KillPlaneHeight:0.0}); put back at {(hasSafePosition ? "its last ground" : "where it entered the world")} ({to.X:0.00}, {to.Y:0.00}, {to.Z:0.00}).");
        OnPutBack.Raise(this);
    }

    private static float Straight(PhysicsWorld physics, ColliderProxy self, in ConvexShape shape, float skin, ref Vector3 pos, Vector3 dir, float distance, out bool blocked)
    {
        if (physics.SweepMover(self, shape, pos, dir, distance + skin, out var hit))
        {
            var travel = Math.Clamp(hit.Distance - skin, 0f, distance);
            pos += dir * travel;
            blocked = true;
            return travel;
        }

        pos += dir * distance;
        blocked = false;
        return distance;
    }

    private static Vector3 Slide(PhysicsWorld physics, ColliderProxy self, in ConvexShape shape, float skin, Vector3 pos, Vector3 motion, float cosLimit, bool flattenSteep, ref CollisionFlags flags)
    {
        var remaining = motion;
        var firstNormal = Vector3.Zero;
        for (var i = 0; i < MaxSlideIterations; i++)
        {
            var length = remaining.Length();
            if (length < 1e-6f)
            {
                break;
            }

            var dir = remaining / length;
            if (!physics.SweepMover(self, shape, pos, dir, length + skin, out var hit))
            {
                pos += remaining;
                break;
            }

            var travel = Math.Clamp(hit.Distance - skin, 0f, length);
            pos += dir * travel;
            var n = hit.Normal;
            if (n.Y < cosLimit)
            {
                flags |= CollisionFlags.Sides;
                if (flattenSteep)
                {
                    n.Y = 0f;
                    n = n.LengthSquared() > 1e-8f ? Vector3.Normalize(n) : -new Vector3(dir.X, 0f, dir.Z).NormalizedOrZero();
                }
            }

            var rest = dir * (length - travel);
            rest -= n * Vector3.Dot(rest, n);
            if (i > 0 && Vector3.Dot(rest, firstNormal) < 0f)
            {
                // In a crease between two surfaces: move along their common edge only.
                var crease = Vector3.Cross(firstNormal, n);
                rest = crease.LengthSquared() > 1e-8f ? Vector3.Normalize(crease) * Vector3.Dot(rest, Vector3.Normalize(crease)) : Vector3.Zero;
            }

            if (i == 0)
            {
                firstNormal = n;
            }

            if (Vector3.Dot(rest, motion) <= 0f)
            {
                break; // never turn back against the asked motion
            }

            remaining = rest;
        }

        return pos;
    }

    /// <summary>
    /// The normal of the ground under a downward hit. A rounded capsule resting on an edge (the lip of a
    /// step) sees a tilted contact normal; short rays just beside the contact find the faces themselves.
    /// The face beyond the edge counts when the edge is no higher above the capsule's bottom than a step.
    /// </summary>
    private Vector3 GroundNormal(PhysicsWorld physics, ColliderProxy self, in ConvexShape shape, Vector3 pos, in PhysicsWorld.MoverHit hit, float cosLimit)
    {
        var n = hit.Normal;
        if (n.Y >= cosLimit)
        {
            return n;
        }

        var toAxis = new Vector3(pos.X - hit.Point.X, 0f, pos.Z - hit.Point.Z);
        if (toAxis.LengthSquared() < 1e-10f)
        {
            return n;
        }

        var offset = Vector3.Normalize(toAxis) * MathF.Min(0.02f, shape.Radius * 0.1f);
        var lift = new Vector3(0f, 0.05f, 0f);
        if (physics.ProbeGround(self, hit.Point + offset + lift, 0.12f, out var inner) && inner.Y >= cosLimit)
        {
            return inner;
        }

        var foot = pos.Y - shape.HalfLength - shape.Radius;
        if (hit.Point.Y - foot <= MathF.Max(stepOffset, 0f) + 1e-3f
            && physics.ProbeGround(self, hit.Point - offset + lift, 0.12f, out var outer) && outer.Y >= cosLimit)
        {
            return outer;
        }

        return n;
    }
}
