using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Replays;

namespace Duskwend.Engine.Navigation;

/// <summary>
/// The engine's path-following mover on the baked navigation mesh. Give it a <see cref="destination"/>
/// (as often as every frame: it plans a new path only when the destination moved beyond
/// <see cref="repathThreshold"/>, its path went stale, or <see cref="replanDelay"/> passed) and it walks
/// there at <see cref="speed"/>, accelerating, turning and braking, keeping off its neighbours and out of
/// characters' capsules. Paths are planned within the navigation system's per-frame budget (see
/// <see cref="pathPending"/>). The object's position is the point on the surface (plus <see cref="baseOffset"/>).
/// </summary>
public sealed class NavAgent : Component, IHashedState
{
    /// <summary>Design setting: top speed in metres per second.</summary>
    public float speed = 3.5f;

    /// <summary>Design setting: how fast the agent turns towards its motion, degrees per second.</summary>
    public float angularSpeed = 120f;

    /// <summary>Design setting: the change of velocity per second.</summary>
    public float acceleration = 8f;

    /// <summary>Design setting: the agent stops this far from its destination.</summary>
    public float stoppingDistance;

    /// <summary>Design setting: slow down before the destination so as to stop on it.</summary>
    public bool autoBraking = true;

    /// <summary>Design setting: the agent's radius, for keeping apart from other agents.</summary>
    public float radius = 0.5f;

    /// <summary>Design setting: the agent's height.</summary>
    public float height = 2f;

    /// <summary>Design setting: the object's origin stands this far above the mesh surface.</summary>
    public float baseOffset;

    /// <summary>Design setting: the agent turns its object towards its motion.</summary>
    public bool updateRotation = true;

    /// <summary>Design setting: the area types the agent walks on.</summary>
    public int areaMask = NavMesh.AllAreas;

    /// <summary>Design setting: a new destination this much farther than the planned one asks for a new path.</summary>
    public float repathThreshold = 0.5f;

    /// <summary>Design setting: seconds after which a moved destination is planned again, however little it moved.</summary>
    public float replanDelay = 0.5f;

    /// <summary>While set, the agent does not follow its path (it brakes to a stop).</summary>
    public bool isStopped { get; set; }

    // Seconds of walking into an edge before the agent plans again from where it stands.
    private const float BlockedRepath = 0.25f;

    private readonly NavMeshPath path = new();
    private NavigationSystem nav = null!;
    private int node = -1;
    private int meshVersion = -1;
    private bool placementPending = true;
    private Vector3 simPosition;
    private Vector3 lastWritten;
    private Vector3 velocityValue;
    private Vector3 desired;
    private Vector3 destinationValue;
    private Vector3 pathTarget;
    private bool hasDestination;
    private bool repathRequested;
    private float replanTimer;
    private int cornerIndex;
    private float blockedTime;
    private float remaining;
    private bool updatePositionValue = true;
    private bool arrived;

    internal int Slot { get; set; } = -1;

    /// <summary>The radius that keeps it apart from others: its own, or its capsule's where that is larger.</summary>
    internal float BodyRadius { get; set; }

    /// <summary>Set while a request for a path waits in the navigation system's queue.</summary>
    internal bool PathQueued { get; set; }

    internal bool OnMesh => node >= 0 && meshVersion == nav.Mesh.Version;

    internal Vector3 SimPosition => simPosition;

    /// <inheritdoc />
    public void AddState(ref StateHasher hasher)
    {
        hasher.Add(simPosition);
        hasher.Add(velocityValue);
        hasher.Add(hasDestination);
        hasher.Add(destinationValue);
        hasher.Add(isStopped);
        hasher.Add(speed);
    }

    internal bool IsResting => isStopped || arrived || !hasDestination;

    /// <summary>Where the agent is going (setting it is <see cref="SetDestination"/>).</summary>
    public Vector3 destination
    {
        get => hasDestination ? destinationValue : simPosition;
        set => SetDestination(value);
    }

    /// <summary>The agent's velocity; the agent keeps steering from it.</summary>
    public Vector3 velocity
    {
        get => velocityValue;
        set => velocityValue = value;
    }

    /// <summary>The velocity the agent steers for: along its path at its speed (braking near the end).</summary>
    public Vector3 desiredVelocity => desired;

    /// <summary>True when the agent stands on the navigation mesh.</summary>
    public bool isOnNavMesh
    {
        get
        {
            EnsurePlaced();
            return OnMesh;
        }
    }

    /// <summary>True while the agent has a path to follow.</summary>
    public bool hasPath => hasDestination && path.status != NavMeshPathStatus.Invalid && path.CornerCount > 0;

    /// <summary>
    /// True while the agent waits for its turn to plan (the navigation system plans only so many search
    /// nodes a frame). Meanwhile it keeps its old path, or without one heads straight for the destination.
    /// </summary>
    public bool pathPending => PathQueued;

    /// <summary>How the current path ends.</summary>
    public NavMeshPathStatus pathStatus => hasDestination ? path.status : NavMeshPathStatus.Invalid;

    /// <summary>The distance left along the path (0 without a destination).</summary>
    public float remainingDistance => hasPath ? remaining : 0f;

    /// <summary>The corner the agent walks towards.</summary>
    public Vector3 steeringTarget => hasPath ? path[Math.Min(cornerIndex, path.CornerCount - 1)] : simPosition;

    /// <summary>The agent's position on the mesh (the object follows it while <see cref="updatePosition"/>).</summary>
    public Vector3 nextPosition => simPosition;

    /// <summary>The agent's current path.</summary>
    public NavMeshPath Path => path;

    /// <summary>
    /// Whether the agent writes its position to the object. Off, it goes on simulating but leaves the
    /// transform alone; turned on again, it takes the object's position (snapping onto the mesh).
    /// </summary>
    public bool updatePosition
    {
        get => updatePositionValue;
        set
        {
            if (value == updatePositionValue)
            {
                return;
            }

            updatePositionValue = value;
            if (value && nav is not null && IsActiveAndEnabled)
            {
                Place(Transform.Position);
                lastWritten = Transform.Position;
            }
        }
    }

    /// <summary>
    /// Asks the agent to walk to a point. Costs almost nothing when called every frame: the path is planned
    /// in the next navigation update, and only when needed. An unreachable point gives a partial path to the
    /// nearest reachable one. False when the agent is not on the mesh.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!isOnNavMesh)
        {
            return false;
        }

        destinationValue = target;
        if (!hasDestination)
        {
            repathRequested = true;
        }

        hasDestination = true;
        var threshold = MathF.Max(repathThreshold, 0.15f * Vector3.Distance(simPosition, target));
        if (Vector3.DistanceSquared(target, pathTarget) > threshold * threshold)
        {
            repathRequested = true;
        }

        return true;
    }

    /// <summary>Forgets the destination and the path.</summary>
    public void ResetPath()
    {
        hasDestination = false;
        path.ClearCorners();
        desired = Vector3.Zero;
        arrived = false;
    }

    /// <summary>Moves the agent at once onto a point of the mesh (within about one agent radius); false when off it.</summary>
    public bool Warp(Vector3 position)
    {
        if (nav is null)
        {
            return false;
        }

        var mesh = nav.Mesh;
        var surface = position - new Vector3(0f, baseOffset, 0f);
        var found = mesh.NearestNode(surface, WarpTolerance(mesh), areaMask, out var point, out _);
        placementPending = false;
        if (found < 0)
        {
            return false;
        }

        node = found;
        meshVersion = mesh.Version;
        simPosition = point;
        velocityValue = Vector3.Zero;
        path.ClearCorners();
        repathRequested = hasDestination;
        if (updatePositionValue)
        {
            WritePosition();
        }

        return true;
    }

    /// <summary>Moves the agent by an offset at once, along the mesh (sliding along its edges); the destination stays.</summary>
    public void Move(Vector3 offset)
    {
        if (!isOnNavMesh)
        {
            return;
        }

        simPosition = nav.Mesh.MoveAlongSurface(ref node, simPosition, simPosition + offset, areaMask);
        if (updatePositionValue)
        {
            WritePosition();
        }
    }

    internal void Steer(NavMesh mesh, float dt)
    {
        EnsurePlaced();
        if (!OnMesh)
        {
            desired = Vector3.Zero;
            return;
        }

        if (updatePositionValue && Vector3.DistanceSquared(Transform.Position, lastWritten) > 1e-8f)
        {
            Place(Transform.Position); // moved by someone else: follow it (or fall off the mesh)
            if (!OnMesh)
            {
                desired = Vector3.Zero;
                return;
            }
        }

        desired = Vector3.Zero;
        arrived = false;
        if (!hasDestination)
        {
            return;
        }

        replanTimer -= dt;
        if (!PathQueued && (repathRequested || blockedTime > BlockedRepath || (replanTimer <= 0f && (path.CornerCount == 0 || destinationValue != pathTarget))))
        {
            // Pressed against an edge with the corner beyond it (pushed off the corridor, or overshot a
            // turn), the agent also asks again: a path from where it really stands leads round the edge.
            blockedTime = 0f;
            nav.RequestPath(this, mesh);
        }
        else if (path.status == NavMeshPathStatus.Complete && destinationValue != pathTarget)
        {
            // A small move of the destination: slide the path's end along with it.
            var end = mesh.NodeAt(destinationValue, mesh.Settings.StepHeight + 0.5f, areaMask);
            if (end >= 0 && mesh.NodeRegion[end] == mesh.NodeRegion[node])
            {
                path.SetLast(mesh.PointOn(end, destinationValue.X, destinationValue.Z));
            }
        }

        if (path.CornerCount == 0)
        {
            if (PathQueued)
            {
                HeadStraight();
            }

            return;
        }

        // A corner is done when reached, when the agent ran on past it (beyond it along the leg to it),
        // or once the next corner is in plain sight from within a braking distance: the agent turns early
        // rather than running on and overshooting. Merely coming near is not enough: the next leg may
        // start just past a wall's corner, and heading for it from beside the corner walks into the wall.
        var count = path.CornerCount;
        var speedNow = Flat(velocityValue).Length();
        var lookahead = Math.Clamp(speedNow * speedNow / (2f * MathF.Max(acceleration, 0.1f)), 0.3f, 2f);
        while (cornerIndex < count - 1)
        {
            var toHere = Flat(simPosition - path[cornerIndex]);
            var d = toHere.LengthSquared();
            var passed = d < 1f && Vector3.Dot(toHere, Flat(path[cornerIndex] - path[cornerIndex - 1])) > 0f;
            if (d > 1e-6f && !passed && (d > lookahead * lookahead || !mesh.LineWalkable(node, simPosition, path[cornerIndex + 1], areaMask)))
            {
                break;
            }

            cornerIndex++;
        }

        var corner = path[cornerIndex];
        remaining = Vector3.Distance(simPosition, corner);
        for (var i = cornerIndex + 1; i < count; i++)
        {
            remaining += Vector3.Distance(path[i - 1], path[i]);
        }

        if (remaining <= stoppingDistance + 1e-3f || (cornerIndex == count - 1 && Flat(corner - simPosition).LengthSquared() < 1e-4f))
        {
            arrived = true;
            return;
        }

        var desiredSpeed = speed;
        var accel = MathF.Max(acceleration, 0.1f);
        if (autoBraking && cornerIndex == count - 1)
        {
            desiredSpeed = MathF.Min(speed, MathF.Sqrt(2f * accel * (remaining - stoppingDistance)));
        }
        else if (cornerIndex < count - 1)
        {
            desiredSpeed = MathF.Min(speed, CornerSpeed(corner, path[cornerIndex + 1], accel));
        }

        desired = Flat(corner - simPosition).NormalizedOrZero() * desiredSpeed;
    }

    /// <summary>Waiting for a first path: straight for the destination, sliding along the mesh's edges.</summary>
    private void HeadStraight()
    {
        var to = Flat(destinationValue - simPosition);
        remaining = to.Length();
        if (remaining <= stoppingDistance + 1e-3f)
        {
            arrived = true;
            return;
        }

        var desiredSpeed = autoBraking ? MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(acceleration, 0.1f) * (remaining - stoppingDistance))) : speed;
        desired = to / remaining * desiredSpeed;
    }

    /// <summary>
    /// The speed to walk at towards a corner so the turn there does not carry the agent more than about
    /// a fifth of a metre past it (the velocity turns at <see cref="acceleration"/>), braking in time.
    /// </summary>
    private float CornerSpeed(Vector3 corner, Vector3 next, float accel)
    {
        var toCorner = Flat(corner - simPosition);
        var distance = toCorner.Length();
        var after = Flat(next - corner).NormalizedOrZero();
        if (distance < 1e-4f || after == Vector3.Zero)
        {
            return speed;
        }

        // The velocity change a turn through angle t asks for is 2 v sin(t / 2).
        var halfSine = MathF.Sqrt(MathF.Max(0f, 1f - Vector3.Dot(toCorner / distance, after)) * 0.5f);
        var turnSpeed = MathF.Sqrt(0.2f * accel / MathF.Max(halfSine, 0.05f));
        return MathF.Sqrt(turnSpeed * turnSpeed + 2f * accel * distance);
    }

    internal void Integrate(NavMesh mesh, float dt, Vector3 avoid)
    {
        if (!OnMesh || dt <= 0f)
        {
            return;
        }

        var target = isStopped ? Vector3.Zero : desired + (arrived || !hasDestination ? avoid * 0.5f : avoid);
        target = Mathx.ClampMagnitude(target, speed);
        velocityValue = Mathx.MoveTowards(Flat(velocityValue), target, MathF.Max(acceleration, 0f) * dt);
        if (velocityValue.LengthSquared() < 1e-10f)
        {
            return;
        }

        var before = simPosition;
        simPosition = mesh.MoveAlongSurface(ref node, simPosition, simPosition + velocityValue * dt, areaMask);
        var moved = Flat(simPosition - before) / dt;
        if (moved.LengthSquared() < velocityValue.LengthSquared() * 0.98f)
        {
            velocityValue = moved; // blocked by an edge: report what it really does
        }

        var blocked = !arrived && !isStopped && desired.LengthSquared() > 0.01f && moved.LengthSquared() < desired.LengthSquared() * 0.04f;
        blockedTime = blocked ? blockedTime + dt : 0f;

        if (updateRotation && moved.LengthSquared() > 0.01f)
        {
            var look = Mathx.LookRotation(moved);
            Transform.Rotation = Mathx.RotateTowards(Transform.Rotation, look, angularSpeed * dt);
        }
    }

    internal void Nudge(NavMesh mesh, Vector3 offset)
    {
        simPosition = mesh.MoveAlongSurface(ref node, simPosition, simPosition + offset, areaMask);
    }

    internal void WriteTransform()
    {
        if (OnMesh && updatePositionValue)
        {
            WritePosition();
        }
    }

    /// <inheritdoc />
    protected override void OnCreate() => nav = World.GetSystem<NavigationSystem>();

    /// <inheritdoc />
    protected override void OnEnable()
    {
        nav.Register(this);
        placementPending = true;
        node = -1;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        nav.Unregister(this);
        PathQueued = false;
        node = -1;
        velocityValue = Vector3.Zero;
    }

    private void EnsurePlaced()
    {
        if (nav is null)
        {
            return;
        }

        var mesh = nav.Mesh;
        if (placementPending || (node >= 0 && meshVersion != mesh.Version))
        {
            placementPending = false;
            Place(node >= 0 ? simPosition + new Vector3(0f, baseOffset, 0f) : Transform.Position);
            lastWritten = Transform.Position;
        }
    }

    private void Place(Vector3 objectPosition)
    {
        var mesh = nav.Mesh;
        var surface = objectPosition - new Vector3(0f, baseOffset, 0f);
        var found = mesh.NearestNode(surface, WarpTolerance(mesh), areaMask, out var point, out _);
        meshVersion = mesh.Version;
        if (found < 0)
        {
            node = -1;
            return;
        }

        node = found;
        simPosition = point;

        path.ClearCorners();
        repathRequested = hasDestination;
    }

    /// <summary>Plans the path to the destination now; returns the search nodes it took (at least 1).</summary>
    internal int Plan(NavMesh mesh)
    {
        PathQueued = false;
        if (!OnMesh || !hasDestination)
        {
            return 1;
        }

        Repath(mesh);
        return Math.Max(1, mesh.LastSearchNodes);
    }

    private void Repath(NavMesh mesh)
    {
        mesh.LastSearchNodes = 0;
        repathRequested = false;
        replanTimer = replanDelay;
        pathTarget = destinationValue;
        cornerIndex = 1;
        var region = mesh.NodeRegion[node];
        var goal = mesh.NearestNode(destinationValue, mesh.SampleRadius * 2f, areaMask, out var goalPoint, out _);
        var status = NavMeshPathStatus.Complete;
        if (goal < 0 || mesh.NodeRegion[goal] != region)
        {
            // Unreachable: known at once from the regions; walk to the region's nearest point instead.
            goal = mesh.NearestInRegion(region, destinationValue, areaMask, out goalPoint);
            status = NavMeshPathStatus.Partial;
        }

        if (goal < 0 || !mesh.FindPath(node, simPosition, goal, goalPoint, areaMask, path))
        {
            path.ClearCorners();
            path.status = NavMeshPathStatus.Invalid;
            return;
        }

        path.status = status;
    }

    private void WritePosition()
    {
        var p = simPosition + new Vector3(0f, baseOffset, 0f);
        Transform.Position = p;
        lastWritten = Transform.Position;
    }

    private float WarpTolerance(NavMesh mesh) => MathF.Max(radius, mesh.Settings.AgentRadius) + mesh.CellSize * 2f;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
