using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;
using Duskwend.Engine.Systems;

namespace Duskwend.Engine.Navigation;

/// <summary>
/// Navigation: the mesh baked from the walkable static colliders of the loaded scenes (when a scene
/// loads, or on first use), nearest-point and path queries on it, and the agents, which it moves once per
/// frame after the frame's calls (and before animation), with simple avoidance so a pack does not stack.
/// </summary>
public sealed class NavigationSystem : EngineSystem
{
    private readonly float[] areaCosts = new float[32];
    private readonly bool[] areaCostSet = new bool[32];
    private NavAgent[] agents = new NavAgent[64];
    private int agentCount;
    private NavMesh? mesh;
    private bool dirty = true;
    private int version;
    private Vector3[] avoidance = new Vector3[64];
    private readonly List<ColliderProxy> bakeProxies = [];
    private readonly List<int> bakeAreas = [];
    private Body[] bodies = new Body[8];
    private int bodyCount;
    private PhysicsWorld? physics;

    // Agents waiting for a path, in the order they asked (a ring).
    private NavAgent[] pathQueue = new NavAgent[64];
    private int queueHead;
    private int queueCount;
    private int nodesThisFrame;

    /// <inheritdoc />
    public override int Order => -100;

    /// <summary>
    /// How many search nodes (rectangles expanded) the agents' path planning may spend in one frame. A
    /// burst of requests beyond it waits in a queue and is answered over the next frames, in the order
    /// asked. Counted in nodes, not in measured time, so a run replays the same way. A request is never
    /// split: the one that crosses the budget finishes, and at least one is answered each frame.
    /// </summary>
    public int PathSearchBudget { get; set; } = 1000;

    /// <summary>Agents waiting for a path.</summary>
    public int PendingPathCount => queueCount;

    /// <summary>The current mesh, baked first if a scene changed since the last bake.</summary>
    public NavMesh Mesh
    {
        get
        {
            if (dirty || mesh is null)
            {
                Bake();
            }

            return mesh!;
        }
    }

    /// <summary>True when the mesh is baked and up to date with the loaded scenes.</summary>
    public bool IsBaked => mesh is not null && !dirty;

    /// <summary>How long the last bake took, in milliseconds.</summary>
    public double LastBakeMilliseconds { get; private set; }

    /// <summary>The agents being moved.</summary>
    public int AgentCount => agentCount;

    /// <summary>
    /// Whether bakes are kept in and read back from the data folder's "navcache" (keyed by the baked
    /// colliders and the settings). On by default.
    /// </summary>
    public bool UseBakeCache { get; set; } = true;

    /// <summary>True when the last bake was read from the cache rather than voxelised.</summary>
    public bool LastBakeFromCache { get; private set; }

    /// <summary>
    /// Bakes the mesh now from the walkable static colliders of the loaded scenes, or reads it from the
    /// cache when those colliders and the settings are the ones it was stored for.
    /// </summary>
    public void Bake()
    {
        var watch = Stopwatch.StartNew();
        physics ??= World.GetSystem<PhysicsWorld>();
        physics.SyncTransforms();
        bakeProxies.Clear();
        bakeAreas.Clear();
        foreach (var proxy in physics.Colliders)
        {
            if (IsStatic(proxy.Owner, out var area))
            {
                bakeProxies.Add(proxy);
                bakeAreas.Add(area);
            }
        }

        var settings = World.FindObjectOfType<NavMeshSettings>()?.ToBake() ?? BakeSettings.Default;
        version++;
        mesh = null;
        LastBakeFromCache = false;
        var key = 0UL;
        if (UseBakeCache && bakeProxies.Count > 0)
        {
            key = NavMeshCache.Key(CollectionsMarshal.AsSpan(bakeProxies), CollectionsMarshal.AsSpan(bakeAreas), settings);
            mesh = NavMeshCache.TryLoad(World.Data, key, version, out var problem);
            LastBakeFromCache = mesh is not null;
            if (problem is not null)
            {
                World.Log.Warning($"Navigation cache {NavMeshCache.FileOf(key)} in {World.Data.Root}: {problem}; baking again.");
                World.Notices.Post("A saved navigation cache could not be read; it was built again.");
            }
        }

        if (mesh is null)
        {
            var solids = new List<BakeSolid>(bakeProxies.Count);
            for (var i = 0; i < bakeProxies.Count; i++)
            {
                solids.Add(NavShapes.Solid(bakeProxies[i], bakeAreas[i]));
            }

            mesh = NavMeshBuilder.Build(solids, settings, version);
            if (UseBakeCache && bakeProxies.Count > 0 && !NavMeshCache.TrySave(World.Data, key, mesh, out var problem))
            {
                World.Log.Warning($"Navigation cache {NavMeshCache.FileOf(key)} in {World.Data.Root} cannot be written: {problem}");
            }
        }

        for (var i = 0; i < 32; i++)
        {
            if (areaCostSet[i])
            {
                mesh.SetAreaCost(i, areaCosts[i]);
            }
        }

        bakeProxies.Clear();
        dirty = false;
        LastBakeMilliseconds = watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>Asks for a new bake before the next use (after objects that shape the level were added or moved).</summary>
    public void MarkDirty() => dirty = true;

    /// <summary>Sets the cost per metre of an area type for this and later bakes.</summary>
    public void SetAreaCost(int area, float cost)
    {
        areaCosts[area] = MathF.Max(1f, cost);
        areaCostSet[area] = true;
        mesh?.SetAreaCost(area, cost);
    }

    /// <summary>The cost per metre of an area type.</summary>
    public float GetAreaCost(int area) => Mesh.GetAreaCost(area);

    /// <summary>The nearest point of the mesh within maxDistance, over the areas in the mask.</summary>
    public bool SamplePosition(Vector3 position, out NavMeshHit hit, float maxDistance, int areaMask = NavMesh.AllAreas) =>
        Mesh.SamplePosition(position, out hit, maxDistance, areaMask);

    /// <summary>The shortest path between two points on the mesh (see <see cref="NavMesh.CalculatePath"/>).</summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path, int areaMask = NavMesh.AllAreas) =>
        Mesh.CalculatePath(from, to, path, areaMask);

    /// <summary>
    /// Whether a collider shapes the mesh: a solid (not a trigger) enabled collider on an active object,
    /// not a controller, not on an object (or under one) that carries a <see cref="NavAgent"/> or a
    /// <see cref="CharacterController"/>, and not left out by a <see cref="NavMeshModifier"/>.
    /// </summary>
    public static bool IsStatic(Collider collider, out int area)
    {
        area = 0;
        if (collider.isTrigger || collider is CharacterController || !collider.IsActiveAndEnabled)
        {
            return false;
        }

        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            var obj = t.Object;
            if (obj.GetComponent<NavAgent>() is not null || obj.GetComponent<CharacterController>() is not null)
            {
                return false;
            }

            var modifier = obj.GetComponent<NavMeshModifier>();
            if (modifier is not null)
            {
                if (modifier.ignoreFromBuild)
                {
                    return false;
                }

                if (modifier.overrideArea && area == 0)
                {
                    area = Math.Clamp(modifier.area, 0, 31);
                }
            }
        }

        return true;
    }

    /// <summary>Bakes as soon as a scene's objects exist, before their first frame.</summary>
    protected internal override void OnSceneLoaded(Scene scene) => Bake();

    /// <summary>The mesh is stale once a scene goes; the next use bakes it again.</summary>
    protected internal override void OnSceneUnloaded(Scene scene) => dirty = true;

    /// <summary>Moves the agents: steering, avoidance, movement along the mesh, separation.</summary>
    protected internal override void Animate(float deltaTime)
    {
        if (agentCount == 0)
        {
            return;
        }

        var current = Mesh;
        if (avoidance.Length < agentCount)
        {
            avoidance = new Vector3[agents.Length];
        }

        nodesThisFrame = 0;
        while (queueCount > 0 && nodesThisFrame < PathSearchBudget)
        {
            var waiting = pathQueue[queueHead];
            pathQueue[queueHead] = null!;
            queueHead = (queueHead + 1) % pathQueue.Length;
            queueCount--;
            if (waiting.PathQueued)
            {
                nodesThisFrame += waiting.Plan(current);
            }
        }

        for (var i = 0; i < agentCount; i++)
        {
            agents[i].Steer(current, deltaTime);
            avoidance[i] = Vector3.Zero;
        }

        GatherBodies();

        if (deltaTime <= 0f)
        {
            return;
        }

        // Avoidance: neighbours steer apart before they touch.
        for (var i = 0; i < agentCount; i++)
        {
            var a = agents[i];
            if (!a.OnMesh)
            {
                continue;
            }

            for (var j = i + 1; j < agentCount; j++)
            {
                var b = agents[j];
                if (!b.OnMesh)
                {
                    continue;
                }

                var d = a.SimPosition - b.SimPosition;
                d.Y = 0f;
                var range = (a.BodyRadius + b.BodyRadius) * 1.5f;
                var distSq = d.LengthSquared();
                if (distSq >= range * range || MathF.Abs(a.SimPosition.Y - b.SimPosition.Y) > MathF.Max(a.height, b.height))
                {
                    continue;
                }

                var dist = MathF.Sqrt(distSq);
                var n = dist > 1e-4f ? d / dist : Separation(i, j);
                var push = n * ((1f - dist / range) * MathF.Max(a.speed, b.speed));
                var (sa, sb) = Shares(a, b);
                avoidance[i] += push * sa;
                avoidance[j] -= push * sb;
            }
        }

        // Characters that are no agents (the hero) stand like rocks: agents steer round them.
        for (var i = 0; i < agentCount; i++)
        {
            var a = agents[i];
            for (var k = 0; k < bodyCount && a.OnMesh; k++)
            {
                ref var body = ref bodies[k];
                var d = Flat(a.SimPosition) - body.Position;
                var range = (a.BodyRadius + body.Radius) * 1.5f;
                var distSq = d.LengthSquared();
                if (distSq < range * range && distSq > 1e-8f && Overlaps(a, body))
                {
                    var dist = MathF.Sqrt(distSq);
                    var push = d / dist * ((1f - dist / range) * a.speed);
                    avoidance[i] += new Vector3(push.X, 0f, push.Y);
                }
            }
        }

        for (var i = 0; i < agentCount; i++)
        {
            agents[i].Integrate(current, deltaTime, avoidance[i]);
        }

        // Separation: agents that still overlap are pushed apart along the mesh.
        for (var iteration = 0; iteration < 2; iteration++)
        {
            for (var i = 0; i < agentCount; i++)
            {
                var a = agents[i];
                if (!a.OnMesh)
                {
                    continue;
                }

                for (var j = i + 1; j < agentCount; j++)
                {
                    var b = agents[j];
                    if (!b.OnMesh)
                    {
                        continue;
                    }

                    var d = a.SimPosition - b.SimPosition;
                    d.Y = 0f;
                    var min = a.BodyRadius + b.BodyRadius;
                    var distSq = d.LengthSquared();
                    if (distSq >= min * min || MathF.Abs(a.SimPosition.Y - b.SimPosition.Y) > MathF.Max(a.height, b.height))
                    {
                        continue;
                    }

                    var dist = MathF.Sqrt(distSq);
                    var n = dist > 1e-4f ? d / dist : Separation(i, j);
                    var overlap = min - dist;
                    var (sa, sb) = Shares(a, b);
                    a.Nudge(current, n * (overlap * sa));
                    b.Nudge(current, -n * (overlap * sb));
                }
            }
        }

        // Last, so nothing pushes an agent back in: out of every character's capsule, the whole way.
        for (var i = 0; i < agentCount; i++)
        {
            var a = agents[i];
            for (var k = 0; k < bodyCount && a.OnMesh; k++)
            {
                ref var body = ref bodies[k];
                var d = Flat(a.SimPosition) - body.Position;
                var min = a.BodyRadius + body.Radius;
                var distSq = d.LengthSquared();
                if (distSq >= min * min || !Overlaps(a, body))
                {
                    continue;
                }

                var dist = MathF.Sqrt(distSq);
                var n = dist > 1e-4f ? d / dist : Flat(Separation(i, k));
                a.Nudge(current, new Vector3(n.X, 0f, n.Y) * (min - dist));
            }
        }

        for (var i = 0; i < agentCount; i++)
        {
            agents[i].WriteTransform();
        }
    }

    /// <summary>
    /// The frame's character bodies. Each agent's body is the larger of its radius and an upright capsule
    /// (a controller or capsule collider) on its own object; controllers of objects without an agent
    /// (the hero, standing or lying dead) become bodies the agents keep out of. Read from the physics
    /// world's colliders as they stand, so it is deterministic and allocates nothing.
    /// </summary>
    private void GatherBodies()
    {
        physics ??= World.GetSystem<PhysicsWorld>();
        for (var i = 0; i < agentCount; i++)
        {
            agents[i].BodyRadius = agents[i].radius;
        }

        bodyCount = 0;
        foreach (var proxy in physics.Colliders)
        {
            var owner = proxy.Owner;
            var controller = owner as CharacterController;
            if (proxy.IsTrigger || (controller is null && (owner is not CapsuleCollider capsule || capsule.direction != CapsuleDirection.Y)))
            {
                continue;
            }

            var agent = owner.Object.GetComponent<NavAgent>();
            if (agent is not null)
            {
                agent.BodyRadius = MathF.Max(agent.BodyRadius, proxy.Shape.Radius);
                continue;
            }

            if (controller is null)
            {
                continue;
            }

            if (bodyCount == bodies.Length)
            {
                Array.Resize(ref bodies, bodies.Length * 2);
            }

            bodies[bodyCount++] = new Body
            {
                Position = new Vector2(proxy.Position.X, proxy.Position.Z),
                Radius = proxy.Shape.Radius,
                MinY = proxy.Min.Y,
                MaxY = proxy.Max.Y,
            };
        }
    }

    private static bool Overlaps(NavAgent a, in Body body) =>
        a.SimPosition.Y < body.MaxY && a.SimPosition.Y + a.height > body.MinY;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Plans an agent's path at once while the frame's budget lasts and nobody waits; else queues it.</summary>
    internal void RequestPath(NavAgent agent, NavMesh current)
    {
        if (queueCount == 0 && nodesThisFrame < PathSearchBudget)
        {
            nodesThisFrame += agent.Plan(current);
            return;
        }

        if (queueCount == pathQueue.Length)
        {
            var grown = new NavAgent[pathQueue.Length * 2];
            for (var i = 0; i < queueCount; i++)
            {
                grown[i] = pathQueue[(queueHead + i) % pathQueue.Length];
            }

            pathQueue = grown;
            queueHead = 0;
        }

        pathQueue[(queueHead + queueCount) % pathQueue.Length] = agent;
        queueCount++;
        agent.PathQueued = true;
    }

    internal void Register(NavAgent agent)
    {
        if (agent.Slot >= 0)
        {
            return;
        }

        if (agentCount == agents.Length)
        {
            Array.Resize(ref agents, agents.Length * 2);
        }

        agent.Slot = agentCount;
        agents[agentCount++] = agent;
    }

    internal void Unregister(NavAgent agent)
    {
        if (agent.Slot < 0)
        {
            return;
        }

        var last = agents[--agentCount];
        agents[agent.Slot] = last;
        last.Slot = agent.Slot;
        agents[agentCount] = null!;
        agent.Slot = -1;
    }

    private static (float A, float B) Shares(NavAgent a, NavAgent b)
    {
        // Stopped or arrived agents are heavy: the moving ones flow around them.
        var ma = a.IsResting ? 0.2f : 1f;
        var mb = b.IsResting ? 0.2f : 1f;
        var sum = ma + mb;
        return (ma / sum, mb / sum);
    }

    private struct Body
    {
        public Vector2 Position;
        public float Radius;
        public float MinY;
        public float MaxY;
    }

    private static Vector3 Separation(int i, int j)
    {
        // Two agents on the very same spot: part them along a direction fixed by their indices.
        var angle = (i * 7 + j * 13) * 0.7f;
        return new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
    }
}
