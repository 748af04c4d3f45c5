using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Systems;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Duskwend.Engine.Physics;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Triggers are reported like solid colliders (the default, as overlap queries expect).</summary>
    Collide,

    /// <summary>Triggers are skipped.</summary>
    Ignore,
}

/// <summary>
/// The collision world: every enabled collider on an active object, in Jitter2's dynamic AABB tree
/// (used as the broadphase only; there is no rigid-body simulation). Answers overlap, ray, sweep and
/// closest-point queries without allocating, keeps the layer collision matrix, and each physics step
/// reports trigger contacts (enter, stay, exit) to the components of both objects.
/// </summary>
public sealed class PhysicsWorld : EngineSystem, Effects.IParticleCollisionWorld
{
    private const int InitialCapacity = 256;

    /// <summary>
    /// Room for touching trigger pairs and their events from the start: a crowd round the hero under a storm of
    /// shots passed 256, and growing the arrays and the pair index in the middle of a fight allocates.
    /// </summary>
    private const int PairCapacity = 1024;

    /// <summary>
    /// Tree nodes made and freed once at start. The tree keeps freed nodes on a stack that grows (allocating) the
    /// first time more of them are free at once than ever before: a volley of 40 shots ending in one frame did it.
    /// </summary>
    private const int SpareTreeNodes = 512;

    /// <summary>How far below the bottom of the lowest resting solid the default kill plane lies, in metres.</summary>
    public const float KillPlaneMargin = 5f;

    private readonly DynamicTree tree = new(static (_, _) => false);
    private readonly uint[] collides = new uint[32];
    private readonly Dictionary<long, int> pairIndex = new(PairCapacity);
    private readonly DynamicTree.SweepCastFilterPre sweepFilter;
    private readonly DynamicTree.SweepCastFilterPost moverHitFilter;
    private readonly DynamicTree.RayCastFilterPre rayFilter;

    private ColliderProxy[] colliders = new ColliderProxy[InitialCapacity];
    private int colliderCount;
    private ColliderProxy[] triggers = new ColliderProxy[64];
    private ColliderProxy[] movers = new ColliderProxy[64];
    private int moverCount;
    private int triggerCount;
    private IDynamicTreeProxy[] candidates = new IDynamicTreeProxy[InitialCapacity];
    private int candidateCount;
    private Pair[] pairs = new Pair[PairCapacity];
    private int pairCount;
    private TriggerEvent[] events = new TriggerEvent[PairCapacity];
    private int eventCount;
    private readonly List<KillPlane> killPlanes = [];
    private float levelBottom = float.NegativeInfinity;
    private bool levelBottomStale = true;
    private int nextId;
    private int stamp;
    private long stepCount;

    // Lazy sync bookkeeping: at most one sweep over all colliders per frame phase.
    private long syncedFrame = -1;
    private long syncedStep = -1;
    private bool syncedInStep;

    // Filter state for the tree's ray and sweep casts (set before each cast; single-threaded).
    private FilterMode filterMode;
    private int filterMask;
    private bool filterTriggers;
    private ColliderProxy? filterSelf;
    private int filterLayer;
    private bool filterStaticOnly;
    private readonly Collider[] single = new Collider[1];

    // The mover's sweep in progress, for the hit filter that tells a collider it starts inside from one it meets.
    private ConvexShape sweepShape;
    private Vector3 sweepCenter;
    private Vector3 sweepDirection;

    /// <summary>Creates the world with every layer colliding with every layer.</summary>
    public PhysicsWorld()
    {
        Array.Fill(collides, uint.MaxValue);
        sweepFilter = AcceptProxy;
        moverHitFilter = KeepMoverHit;
        rayFilter = AcceptProxy;
        var spares = new SpareProxy[SpareTreeNodes / 2];
        for (var i = 0; i < spares.Length; i++)
        {
            spares[i] = new SpareProxy();
            tree.AddProxy(spares[i], false);
        }

        foreach (var spare in spares)
        {
            tree.RemoveProxy(spare);
        }
    }

    /// <summary>A stand-in that holds tree nodes for a moment at start (see <see cref="SpareTreeNodes"/>).</summary>
    private sealed class SpareProxy : IDynamicTreeProxy
    {
        public int NodePtr { get; set; }

        public int SetIndex { get; set; } = -1;

        public JVector Velocity => JVector.Zero;

        public JBoundingBox WorldBoundingBox => new(JVector.Zero, JVector.Zero);
    }

    private enum FilterMode
    {
        Query,
        Mover,
    }

    private enum EventKind : byte
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>
    /// When true (the default) queries keep the world up to date by themselves: the first query of a frame
    /// phase (the physics steps, the frame's calls) looks at every collider's transform, and every query looks
    /// at the colliders that have moved since they entered the world. So a collider's first move is seen from
    /// the next phase on (or at once after <see cref="SyncTransforms"/>); later moves are seen at once.
    /// Controllers update their own entry as they move.
    /// </summary>
    public bool AutoSyncTransforms { get; set; } = true;

    /// <summary>
    /// The height below which a character controller has fallen out of the level and is put back at a safe
    /// place: the last enabled <see cref="KillPlane"/>'s, else <see cref="KillPlaneMargin"/> below the bottom
    /// of the lowest solid collider that has never moved (the level's geometry), else negative infinity.
    /// </summary>
    public float KillPlaneHeight
    {
        get
        {
            if (killPlanes.Count > 0)
            {
                return killPlanes[^1].height;
            }

            if (levelBottomStale)
            {
                levelBottom = LowestResting() - KillPlaneMargin;
                levelBottomStale = false;
            }

            return levelBottom;
        }
    }

    /// <summary>The number of colliders in the world.</summary>
    public int ColliderCount => colliderCount;

    /// <summary>The colliders in the world (for the nav-mesh baker).</summary>
    internal ReadOnlySpan<ColliderProxy> Colliders => colliders.AsSpan(0, colliderCount);

    /// <summary>The number of trigger contacts currently tracked.</summary>
    public int ContactCount => pairCount;

    /// <inheritdoc />
    public override int Order => -1000;

    /// <summary>Makes two layers pass through each other (or collide again). Queries are not affected.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            collides[layerA] &= ~(1u << layerB);
            collides[layerB] &= ~(1u << layerA);
        }
        else
        {
            collides[layerA] |= 1u << layerB;
            collides[layerB] |= 1u << layerA;
        }
    }

    /// <summary>True when the two layers were set to pass through each other.</summary>
    public bool GetIgnoreLayerCollision(int layerA, int layerB) => !LayersCollide(layerA, layerB);

    /// <summary>True when colliders of the two layers block each other and report trigger contacts.</summary>
    public bool LayersCollide(int layerA, int layerB) => (collides[layerA] & (1u << layerB)) != 0;

    /// <summary>The layers that collide with a layer, as a mask.</summary>
    public LayerMask CollisionMaskOf(int layer) => new((int)collides[layer]);

    /// <summary>Brings every moved collider's entry up to date now.</summary>
    public void SyncTransforms()
    {
        syncedFrame = World.Time.FrameCount;
        syncedInStep = World.Time.InPhysicsStep;
        syncedStep = stepCount;
        for (var i = 0; i < colliderCount; i++)
        {
            var p = colliders[i];
            var owner = p.Owner;
            if (p.Version != owner.Transform.Version)
            {
                Refresh(p, force: false);
            }

            var trigger = owner.isTrigger && owner is not CharacterController;
            if (trigger != p.IsTrigger)
            {
                SetTrigger(p, trigger);
            }
        }
    }

    /// <summary>
    /// Writes into results the colliders that overlap a sphere and whose layer is in the mask; returns how
    /// many it wrote, never more than results holds. Allocates nothing.
    /// </summary>
    public int OverlapSphere(Vector3 position, float radius, Collider[] results, LayerMask layerMask, QueryTriggers triggers = QueryTriggers.Collide) =>
        OverlapSphere(position, radius, results.AsSpan(), layerMask, triggers);

    /// <inheritdoc cref="OverlapSphere(Vector3, float, Collider[], LayerMask, QueryTriggers)"/>
    public int OverlapSphere(Vector3 position, float radius, Span<Collider> results, LayerMask layerMask, QueryTriggers triggers = QueryTriggers.Collide)
    {
        var shape = ConvexShape.Sphere(radius);
        return Overlap(shape, Quaternion.Identity, position, results, layerMask, triggers);
    }

    /// <summary>Like <see cref="OverlapSphere(Vector3, float, Collider[], LayerMask, QueryTriggers)"/> for a rotated box.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, Span<Collider> results, LayerMask layerMask, QueryTriggers triggers = QueryTriggers.Collide)
    {
        var shape = ConvexShape.Box(halfExtents);
        return Overlap(shape, rotation, center, results, layerMask, triggers);
    }

    /// <summary>Like <see cref="OverlapSphere(Vector3, float, Collider[], LayerMask, QueryTriggers)"/> for a capsule between two sphere centres.</summary>
    public int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, Span<Collider> results, LayerMask layerMask, QueryTriggers triggers = QueryTriggers.Collide)
    {
        var (shape, rotation, center) = CapsuleBetween(point0, point1, radius);
        return Overlap(shape, rotation, center, results, layerMask, triggers);
    }

    /// <summary>True when any collider of the mask overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 position, float radius, LayerMask layerMask, QueryTriggers triggers = QueryTriggers.Collide)
    {
        var found = OverlapSphere(position, radius, single, layerMask, triggers) > 0;
        single[0] = null!;
        return found;
    }

    /// <summary>Particles collide with solid colliders only: triggers do not stop sparks or blood.</summary>
    bool Effects.IParticleCollisionWorld.Raycast(Vector3 start, Vector3 end, LayerMask layers, out Effects.ParticleRayHit hit)
    {
        var delta = end - start;
        var length = delta.Length();
        if (length > 1e-6f && Raycast(start, delta / length, out var found, length, layers, QueryTriggers.Ignore))
        {
            hit = new Effects.ParticleRayHit(found.point, found.normal, found.distance, found.collider.Object);
            return true;
        }

        hit = default;
        return false;
    }

    /// <summary>The nearest collider of the mask along a ray within maxDistance.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask layerMask, QueryTriggers triggers = QueryTriggers.Collide)
    {
        hit = default;
        if (!Normalize(direction, out var dir) || maxDistance <= 0f)
        {
            return false;
        }

        EnsureSynced();
        SetQueryFilter(layerMask, triggers);
        JVector o = origin;
        JVector d = dir;

        // The ray in pieces of a few metres, nearest first: each piece asks the tree for the boxes along it
        // only, so the cost follows the ray's length, not the size of the level.
        const float Piece = 8f;
        ColliderProxy? best = null;
        var bestLambda = maxDistance;
        var bestNormal = Vector3.Zero;
        for (var from = 0f; from < maxDistance; from += Piece)
        {
            var to = MathF.Min(from + Piece, maxDistance);
            var a = origin + dir * from;
            var b = origin + dir * to;
            CollectCandidates(Vector3.Min(a, b) - new Vector3(1e-3f), Vector3.Max(a, b) + new Vector3(1e-3f));
            for (var i = 0; i < candidateCount; i++)
            {
                var p = (ColliderProxy)candidates[i];
                candidates[i] = null!;
                if (!AcceptProxy(p) || !p.RayCast(o, d, out var normal, out var lambda) || lambda > bestLambda || (lambda == bestLambda && best is not null))
                {
                    continue;
                }

                best = p;
                bestLambda = lambda;
                bestNormal = normal;
            }

            candidateCount = 0;
            if (best is not null && bestLambda <= to)
            {
                break;
            }
        }

        if (best is null)
        {
            return false;
        }

        hit = new RaycastHit(best.Owner, origin + dir * bestLambda, bestNormal, bestLambda);
        return true;
    }

    /// <summary>Sweeps a sphere along a direction; the first collider of the mask it would touch.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask layerMask, QueryTriggers triggers = QueryTriggers.Collide)
    {
        var shape = ConvexShape.Sphere(radius);
        return Sweep(shape, Quaternion.Identity, origin, direction, maxDistance, out hit, layerMask, triggers);
    }

    /// <summary>
    /// Sweeps a capsule (the two centres of its end spheres and its radius) along a direction; the first
    /// collider of the mask it would touch. A capsule that starts overlapping reports distance 0.
    /// </summary>
    public bool CapsuleCast(Vector3 point0, Vector3 point1, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask layerMask, QueryTriggers triggers = QueryTriggers.Collide)
    {
        var (shape, rotation, center) = CapsuleBetween(point0, point1, radius);
        return Sweep(shape, rotation, center, direction, maxDistance, out hit, layerMask, triggers);
    }

    /// <summary>The point of a collider nearest to a world point (the point itself when inside).</summary>
    public static Vector3 ClosestPoint(Vector3 point, Collider collider) => collider.ClosestPoint(point);

    /// <summary>
    /// The trigger step: after the components' physics-step calls, every trigger collider is tested
    /// against its candidates, and enter, stay and exit calls go to the components of both objects.
    /// </summary>
    protected internal override void FixedStep(float deltaTime)
    {
        stepCount++;
        SyncTransforms();
        stamp++;
        for (var t = 0; t < triggerCount; t++)
        {
            var trigger = triggers[t];
            CollectCandidates(trigger.Min, trigger.Max);
            for (var c = 0; c < candidateCount; c++)
            {
                var other = (ColliderProxy)candidates[c];
                if (other == trigger || other.Slot < 0 || other.Owner.Object == trigger.Owner.Object)
                {
                    continue;
                }

                if (!trigger.Moving && !other.Moving)
                {
                    continue; // two resting colliders: a zone lying on the floor reports nothing
                }

                if (other.IsTrigger && other.Id < trigger.Id)
                {
                    continue; // a trigger-trigger pair is found from the older one's side... and only once
                }

                if (!LayersCollide(trigger.Owner.Object.Layer, other.Owner.Object.Layer))
                {
                    continue;
                }

                if (!BoxesOverlap(trigger, other) || !trigger.Overlaps(other.Shape, other.Rotation, other.Position))
                {
                    continue;
                }

                Touch(trigger, other);
            }
        }

        candidateCount = 0;
        Array.Clear(candidates);

        // Exits first (pairs no longer touching, or with a side gone from the world), then enters and stays.
        eventCount = 0;
        for (var i = pairCount - 1; i >= 0; i--)
        {
            ref var pair = ref pairs[i];
            if (pair.Stamp != stamp)
            {
                Queue(EventKind.Exit, pair.A, pair.B);
                RemovePairAt(i);
            }
        }

        for (var i = 0; i < pairCount; i++)
        {
            ref var pair = ref pairs[i];
            Queue(pair.New ? EventKind.Enter : EventKind.Stay, pair.A, pair.B);
            pair.New = false;
        }

        for (var i = 0; i < eventCount; i++)
        {
            var e = events[i];
            events[i] = default;
            Deliver(e.Kind, e.A.Object, e.B);
            Deliver(e.Kind, e.B.Object, e.A);
        }

        eventCount = 0;
    }

    /// <summary>
    /// Runs the mover's rarer paths once against the level just loaded (a sweep starting inside a collider,
    /// the depenetration, the short ground rays beside a step's lip), so none is compiled for the first time
    /// in the middle of a fight: the programs run without tiered compilation, where a first call is a full
    /// optimising compile of several milliseconds inside one frame. Changes nothing in the world.
    /// </summary>
    protected internal override void OnSceneLoaded(Scene scene)
    {
        if (colliderCount == 0)
        {
            return;
        }

        var target = colliders[0];
        var capsule = ConvexShape.Capsule(0.3f, 0.5f, 1);
        var above = new Vector3(target.Position.X, target.Max.Y + 2f, target.Position.Z);
        SweepMover(null, capsule, target.Position, Vector3.UnitY, 1f, out _);
        SweepMover(null, capsule, above, -Vector3.UnitY, 4f, out _);
        PushOut(null, capsule, target.Position, 0.001f, moving: target.Moving);
        ProbeGround(null, above, 4f, out _);
    }

    /// <summary>Forgets contacts of scenes that went away.</summary>
    protected internal override void OnSceneUnloaded(Scene scene)
    {
        // Their colliders left the world when their objects were destroyed; the pairs end at the next step.
    }

    internal void AddKillPlane(KillPlane plane)
    {
        killPlanes.Remove(plane);
        killPlanes.Add(plane);
    }

    internal void RemoveKillPlane(KillPlane plane) => killPlanes.Remove(plane);

    internal void Add(Collider collider)
    {
        var p = collider.Proxy;
        if (p.Slot >= 0)
        {
            return;
        }

        collider.RefreshPose(p);
        p.Id = ++nextId;
        p.Moving = false;
        p.MoverSlot = -1;
        p.IsTrigger = false;
        if (colliderCount == colliders.Length)
        {
            Array.Resize(ref colliders, colliders.Length * 2);
        }

        p.Slot = colliderCount;
        colliders[colliderCount++] = p;
        tree.AddProxy(p, false);
        if (collider is CharacterController || collider.movable || p.HasMoved)
        {
            SetMoving(p);
        }

        if (collider.isTrigger && collider is not CharacterController)
        {
            SetTrigger(p, true);
        }

        levelBottomStale |= !p.Moving && !p.IsTrigger;
    }

    internal void Remove(ColliderProxy p)
    {
        if (p.Slot < 0)
        {
            return;
        }

        levelBottomStale |= !p.Moving && !p.IsTrigger;
        tree.RemoveProxy(p);
        SetTrigger(p, false);
        if (p.MoverSlot >= 0)
        {
            var lastMover = movers[--moverCount];
            movers[p.MoverSlot] = lastMover;
            lastMover.MoverSlot = p.MoverSlot;
            movers[moverCount] = null!;
            p.MoverSlot = -1;
        }

        p.Moving = false;
        var last = colliders[--colliderCount];
        colliders[p.Slot] = last;
        last.Slot = p.Slot;
        colliders[colliderCount] = null!;
        p.Slot = -1;
    }

    internal void Refresh(ColliderProxy p, bool force)
    {
        var owner = p.Owner;
        if (!force && p.Version == owner.Transform.Version)
        {
            return;
        }

        owner.RefreshPose(p);
        if (p.Slot >= 0)
        {
            SetMoving(p);
            tree.Update(p);
        }
    }

    internal void EnsureSynced()
    {
        if (!AutoSyncTransforms)
        {
            return;
        }

        var time = World.Time;
        if (syncedFrame != time.FrameCount || syncedInStep != time.InPhysicsStep || syncedStep != stepCount)
        {
            SyncTransforms();
            return;
        }

        for (var i = 0; i < moverCount; i++)
        {
            var p = movers[i];
            if (p.Version != p.Owner.Transform.Version)
            {
                Refresh(p, force: false);
            }
        }
    }

    /// <summary>
    /// The mover's sweep: the first solid collider (not a trigger, not the mover's own hierarchy, of a
    /// layer that collides with the mover's, and not a controller whose detectCollisions is off) that a
    /// capsule would touch moving along a unit direction. Colliders the capsule starts inside and moves
    /// out of (or along) are passed over without limit, so no crowd around the capsule hides what lies
    /// beyond it. With staticOnly, only colliders that have never moved count: the level's geometry.
    /// </summary>
    internal bool SweepMover(ColliderProxy? self, in ConvexShape capsule, Vector3 center, Vector3 dir, float distance, out MoverHit hit, bool staticOnly = false)
    {
        hit = default;
        SetMoverFilter(self, staticOnly);
        sweepShape = capsule;
        sweepCenter = center;
        sweepDirection = dir;
        JQuaternion q = JQuaternion.Identity;
        JVector pos = center;
        JVector d = dir;
        if (!tree.SweepCast(capsule, q, pos, d, distance, sweepFilter, moverHitFilter, out var proxy, out _, out var pointB, out var normal, out var lambda))
        {
            return false;
        }

        var other = (ColliderProxy)proxy!;
        Vector3 n = normal;
        if (lambda <= 0f && n.LengthSquared() < 1e-12f)
        {
            // Starting inside, and moving further in: blocked where it stands, pushed back the way out.
            Penetration(capsule, center, other, out var push, out _);
            hit = new MoverHit(other.Owner, center, push.LengthSquared() > 1e-12f ? push : -dir, 0f);
            return true;
        }

        // Jitter2's normal points from the moving shape to the obstacle; ours faces the mover.
        hit = new MoverHit(other.Owner, pointB, n.LengthSquared() > 1e-12f ? -Vector3.Normalize(n) : -dir, lambda);
        return true;
    }

    /// <summary>
    /// Pushes a mover's capsule out of the solids it overlaps: one pass over the moving ones, whose shove is
    /// swept against the level's geometry (a crowd never pushes it into a wall), then one pass over the
    /// resting ones, so the level's geometry always has the last word.
    /// </summary>
    internal Vector3 Depenetrate(ColliderProxy self, in ConvexShape capsule, Vector3 center, float skin, float margin)
    {
        var shoved = PushOut(self, capsule, center, margin, moving: true);
        var shove = shoved - center;
        var length = shove.Length();
        if (length > 1e-6f)
        {
            var dir = shove / length;
            var travel = SweepMover(self, capsule, center, dir, length + skin, out var hit, staticOnly: true)
                ? Math.Clamp(hit.Distance - skin, 0f, length)
                : length;
            center += dir * travel;
        }

        return PushOut(self, capsule, center, margin, moving: false);
    }

    /// <summary>True when the capsule overlaps the collider; push is the unit direction that separates it.</summary>
    internal static bool Penetration(in ConvexShape capsule, Vector3 center, ColliderProxy other, out Vector3 push, out float depth)
    {
        JQuaternion qa = JQuaternion.Identity;
        JQuaternion qb = other.Rotation;
        JVector pa = center;
        JVector pb = other.Position;

        // Signed: positive when overlapping, negative when apart; the normal is good for touching shapes too.
        if (NarrowPhase.Collision(capsule, other.Shape, qa, qb, pa, pb, out _, out _, out var normal, out var penetration))
        {
            Vector3 n = normal;
            push = n.LengthSquared() > 1e-12f ? -Vector3.Normalize(n) : Vector3.UnitY;
            depth = penetration;
            return true;
        }

        push = Vector3.Zero;
        depth = 0f;
        return false;
    }

    /// <summary>A surface normal just beside a contact, found with a short ray straight down.</summary>
    internal bool ProbeGround(ColliderProxy? self, Vector3 from, float distance, out Vector3 normal)
    {
        SetMoverFilter(self, staticOnly: false);
        JVector o = from;
        var d = -JVector.UnitY;
        if (tree.RayCast(o, d, distance, rayFilter, null, out _, out var n, out _))
        {
            normal = n;
            return normal.LengthSquared() > 1e-12f;
        }

        normal = Vector3.Zero;
        return false;
    }

    private int Overlap(in ConvexShape shape, Quaternion rotation, Vector3 position, Span<Collider> results, LayerMask layerMask, QueryTriggers triggers)
    {
        if (results.Length == 0)
        {
            return 0;
        }

        EnsureSynced();
        shape.Bounds(rotation, position, out var min, out var max);
        CollectCandidates(min, max);
        var written = 0;
        for (var i = 0; i < candidateCount && written < results.Length; i++)
        {
            var p = (ColliderProxy)candidates[i];
            if (!layerMask.Contains(p.Owner.Object.Layer) || (p.IsTrigger && triggers == QueryTriggers.Ignore))
            {
                continue;
            }

            if (p.Max.X < min.X || p.Min.X > max.X || p.Max.Y < min.Y || p.Min.Y > max.Y || p.Max.Z < min.Z || p.Min.Z > max.Z)
            {
                continue;
            }

            if (p.Overlaps(shape, rotation, position))
            {
                results[written++] = p.Owner;
            }
        }

        Array.Clear(candidates, 0, candidateCount);
        candidateCount = 0;
        return written;
    }

    private bool Sweep(in ConvexShape shape, Quaternion rotation, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, LayerMask layerMask, QueryTriggers triggers)
    {
        hit = default;
        if (!Normalize(direction, out var dir) || maxDistance < 0f)
        {
            return false;
        }

        EnsureSynced();
        SetQueryFilter(layerMask, triggers);
        JQuaternion q = rotation;
        JVector o = origin;
        JVector d = dir;
        if (!tree.SweepCast(shape, q, o, d, maxDistance, sweepFilter, null, out var proxy, out _, out var pointB, out var normal, out var lambda))
        {
            return false;
        }

        var p = (ColliderProxy)proxy!;
        Vector3 n = normal;
        hit = n.LengthSquared() > 1e-12f
            ? new RaycastHit(p.Owner, pointB, -Vector3.Normalize(n), lambda)
            : new RaycastHit(p.Owner, origin, -dir, 0f);
        return true;
    }

    private void SetQueryFilter(LayerMask mask, QueryTriggers triggers)
    {
        filterMode = FilterMode.Query;
        filterMask = mask.Value;
        filterTriggers = triggers == QueryTriggers.Collide;
        filterSelf = null;
    }

    private void SetMoverFilter(ColliderProxy? self, bool staticOnly)
    {
        filterMode = FilterMode.Mover;
        filterSelf = self;
        filterLayer = self?.Owner.Object.Layer ?? 0;
        filterStaticOnly = staticOnly;
    }

    /// <summary>One depenetration pass over the moving, or the resting, solids around the capsule.</summary>
    private Vector3 PushOut(ColliderProxy? self, in ConvexShape capsule, Vector3 center, float margin, bool moving)
    {
        SetMoverFilter(self, staticOnly: false);
        capsule.Bounds(Quaternion.Identity, center, out var min, out var max);
        CollectCandidates(min - new Vector3(margin), max + new Vector3(margin));
        for (var i = 0; i < candidateCount; i++)
        {
            var other = (ColliderProxy)candidates[i];
            candidates[i] = null!;
            if (other.Moving != moving || !AcceptMover(other))
            {
                continue;
            }

            if (Penetration(capsule, center, other, out var push, out var depth) && depth > 0f)
            {
                center += push * (depth + margin);
            }
        }

        candidateCount = 0;
        return center;
    }

    /// <summary>
    /// The mover's hit filter: a collider the capsule starts inside does not block when the move leads out
    /// of it or along it, and the search goes on to what lies beyond.
    /// </summary>
    private bool KeepMoverHit(DynamicTree.SweepCastResult result)
    {
        Vector3 n = result.Normal;
        if (result.Lambda > 0f || n.LengthSquared() >= 1e-12f)
        {
            return true;
        }

        var other = (ColliderProxy)result.Entity!;
        return !(Penetration(sweepShape, sweepCenter, other, out var push, out _) && Vector3.Dot(push, sweepDirection) > -1e-4f);
    }

    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        var p = (ColliderProxy)proxy!;
        if (filterMode == FilterMode.Query)
        {
            return (filterMask & (1 << p.Owner.Object.Layer)) != 0 && (filterTriggers || !p.IsTrigger);
        }

        return AcceptMover(p);
    }

    private bool AcceptMover(ColliderProxy p)
    {
        if (p == filterSelf || p.IsTrigger || p.Slot < 0 || (filterStaticOnly && p.Moving))
        {
            return false;
        }

        var owner = p.Owner;
        if ((collides[filterLayer] & (1u << owner.Object.Layer)) == 0)
        {
            return false;
        }

        if (owner is CharacterController { detectCollisions: false })
        {
            return false;
        }

        return filterSelf is null || !owner.Transform.IsChildOf(filterSelf.Owner.Transform);
    }

    private float LowestResting()
    {
        var lowest = float.PositiveInfinity;
        for (var i = 0; i < colliderCount; i++)
        {
            var p = colliders[i];
            if (!p.Moving && !p.IsTrigger)
            {
                lowest = MathF.Min(lowest, p.Min.Y);
            }
        }

        return float.IsPositiveInfinity(lowest) ? float.NegativeInfinity : lowest;
    }

    private void CollectCandidates(Vector3 min, Vector3 max)
    {
        candidateCount = 0;
        var sink = new CandidateSink(this);
        var box = new JBoundingBox(min, max);
        tree.Query(ref sink, box);
    }

    private void AddCandidate(IDynamicTreeProxy proxy)
    {
        if (candidateCount == candidates.Length)
        {
            Array.Resize(ref candidates, candidates.Length * 2);
        }

        candidates[candidateCount++] = proxy;
    }

    private void SetMoving(ColliderProxy p)
    {
        if (p.MoverSlot >= 0)
        {
            return;
        }

        levelBottomStale |= !p.Moving && !p.IsTrigger;
        p.Moving = true;
        p.HasMoved = true;
        if (moverCount == movers.Length)
        {
            Array.Resize(ref movers, movers.Length * 2);
        }

        p.MoverSlot = moverCount;
        movers[moverCount++] = p;
    }

    private void SetTrigger(ColliderProxy p, bool trigger)
    {
        if (trigger == p.TriggerSlot >= 0)
        {
            p.IsTrigger = trigger;
            return;
        }

        p.IsTrigger = trigger;
        if (trigger)
        {
            if (triggerCount == triggers.Length)
            {
                Array.Resize(ref triggers, triggers.Length * 2);
            }

            p.TriggerSlot = triggerCount;
            triggers[triggerCount++] = p;
        }
        else
        {
            var last = triggers[--triggerCount];
            triggers[p.TriggerSlot] = last;
            last.TriggerSlot = p.TriggerSlot;
            triggers[triggerCount] = null!;
            p.TriggerSlot = -1;
        }
    }

    private void Touch(ColliderProxy trigger, ColliderProxy other)
    {
        var (lo, hi) = trigger.Id < other.Id ? (trigger, other) : (other, trigger);
        var key = ((long)lo.Id << 32) | (uint)hi.Id;
        if (pairIndex.TryGetValue(key, out var index))
        {
            pairs[index].Stamp = stamp;
            return;
        }

        if (pairCount == pairs.Length)
        {
            Array.Resize(ref pairs, pairs.Length * 2);
        }

        pairs[pairCount] = new Pair { Key = key, A = trigger.Owner, B = other.Owner, Stamp = stamp, New = true };
        pairIndex[key] = pairCount;
        pairCount++;
    }

    private void RemovePairAt(int index)
    {
        pairIndex.Remove(pairs[index].Key);
        var last = --pairCount;
        if (index != last)
        {
            pairs[index] = pairs[last];
            pairIndex[pairs[index].Key] = index;
        }

        pairs[last] = default;
    }

    private void Queue(EventKind kind, Collider a, Collider b)
    {
        if (eventCount == events.Length)
        {
            Array.Resize(ref events, events.Length * 2);
        }

        events[eventCount++] = new TriggerEvent(kind, a, b);
    }

    private void Deliver(EventKind kind, SceneObject target, Collider other)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case EventKind.Enter:
                        c.CallTriggerEnter(other);
                        break;
                    case EventKind.Stay:
                        c.CallTriggerStay(other);
                        break;
                    default:
                        c.CallTriggerExit(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                World.ReportError(ex, c, "trigger call");
            }
        }
    }

    private static bool BoxesOverlap(ColliderProxy a, ColliderProxy b) =>
        a.Max.X >= b.Min.X && a.Min.X <= b.Max.X && a.Max.Y >= b.Min.Y && a.Min.Y <= b.Max.Y && a.Max.Z >= b.Min.Z && a.Min.Z <= b.Max.Z;

    private static (ConvexShape Shape, Quaternion Rotation, Vector3 Center) CapsuleBetween(Vector3 point0, Vector3 point1, float radius)
    {
        var axis = point1 - point0;
        var length = axis.Length();
        var rotation = length > 1e-6f ? Mathematics.Mathx.FromToRotation(Vector3.UnitY, axis / length) : Quaternion.Identity;
        return (ConvexShape.Capsule(radius, length * 0.5f, 1), rotation, (point0 + point1) * 0.5f);
    }

    private static bool Normalize(Vector3 v, out Vector3 unit)
    {
        var length = v.Length();
        if (length < 1e-9f || float.IsNaN(length))
        {
            unit = Vector3.Zero;
            return false;
        }

        unit = v / length;
        return true;
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
        }
    }

    internal readonly record struct MoverHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance);

    private struct Pair
    {
        public long Key;
        public Collider A;
        public Collider B;
        public int Stamp;
        public bool New;
    }

    private readonly record struct TriggerEvent(EventKind Kind, Collider A, Collider B);

    private readonly struct CandidateSink(PhysicsWorld world) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => world.AddCandidate(item);
    }
}
