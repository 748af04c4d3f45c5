using System.Numerics;

namespace Duskwend.Engine.Navigation;

/// <summary>How far a path reaches.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path ends at the destination.</summary>
    Complete,

    /// <summary>The destination cannot be reached; the path ends at the nearest reachable point.</summary>
    Partial,

    /// <summary>There is no path.</summary>
    Invalid,
}

/// <summary>The answer of a nearest-point query.</summary>
public readonly record struct NavMeshHit(Vector3 position, float distance, int area, bool hit);

/// <summary>A path as corner points (string-pulled), reusable across queries without allocating.</summary>
public sealed class NavMeshPath
{
    private Vector3[] corners = new Vector3[16];

    /// <summary>How the last query ended.</summary>
    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.Invalid;

    /// <summary>The number of corners, start and end included.</summary>
    public int CornerCount { get; private set; }

    /// <summary>The corners, start and end included.</summary>
    public ReadOnlySpan<Vector3> Corners => corners.AsSpan(0, CornerCount);

    /// <summary>The path's length along its corners.</summary>
    public float Length
    {
        get
        {
            var sum = 0f;
            for (var i = 1; i < CornerCount; i++)
            {
                sum += Vector3.Distance(corners[i - 1], corners[i]);
            }

            return sum;
        }
    }

    /// <summary>Copies the corners into a buffer; returns how many it wrote.</summary>
    public int GetCornersNonAlloc(Span<Vector3> results)
    {
        var n = Math.Min(results.Length, CornerCount);
        corners.AsSpan(0, n).CopyTo(results);
        return n;
    }

    /// <summary>Empties the path.</summary>
    public void ClearCorners()
    {
        CornerCount = 0;
        status = NavMeshPathStatus.Invalid;
    }

    internal void Add(Vector3 corner)
    {
        if (CornerCount == corners.Length)
        {
            Array.Resize(ref corners, corners.Length * 2);
        }

        corners[CornerCount++] = corner;
    }

    internal void SetLast(Vector3 corner) => corners[CornerCount - 1] = corner;

    internal void Set(int index, Vector3 corner) => corners[index] = corner;

    internal void RemoveAt(int index)
    {
        Array.Copy(corners, index + 1, corners, index, CornerCount - index - 1);
        CornerCount--;
    }

    internal Vector3 this[int index] => corners[index];
}

/// <summary>
/// A baked navigation mesh: a layered grid of walkable cells (several floors may stack in one column)
/// linked to their four neighbours, labelled with connected regions and merged into rectangles. Paths are
/// searched with A* over the rectangles and string-pulled through the portals between them.
/// </summary>
public sealed class NavMesh
{
    /// <summary>Every area type.</summary>
    public const int AllAreas = -1;

    /// <summary>Area 1: surfaces that are obstacles but never walkable.</summary>
    public const int NotWalkableArea = 1;

    internal static readonly int[] Dx = [1, -1, 0, 0];
    internal static readonly int[] Dz = [0, 0, 1, -1];
    internal static readonly int[] Opposite = [1, 0, 3, 2];

    private const int MaxRectSide = 12;

    private readonly float[] areaCost = new float[32];

    // A* and funnel scratch, sized at the bake: queries allocate nothing.
    private float[] g = [];
    private int[] parent = [];
    private int[] parentPortal = [];
    private Vector2[] entry = [];
    private int[] visited = [];
    private int[] closed = [];
    private int[] heap = [];
    private int[] heapSlot = [];
    private int heapCount;
    private int searchStamp;
    private int[] corridor = [];
    private int[] corridorPortal = [];
    private Vector2[] funnelLeft = [];
    private Vector2[] funnelRight = [];
    private int[] funnelRect = [];

    internal NavMesh(BakeSettings settings, int version, Vector2 origin, int width, int depth, int nodeCount)
    {
        Settings = settings;
        Version = version;
        Origin = origin;
        Width = width;
        Depth = depth;
        NodeCount = nodeCount;
        CellSize = settings.CellSize;
        ColumnStart = new int[width * depth + 1];
        NodeY = new float[nodeCount];
        GradX = new float[nodeCount];
        GradZ = new float[nodeCount];
        NodeArea = new byte[nodeCount];
        NodeX = new int[nodeCount];
        NodeZ = new int[nodeCount];
        NodeRegion = new int[nodeCount];
        NodeRect = new int[nodeCount];
        Links = new int[nodeCount * 4];
        Array.Fill(areaCost, 1f);
        areaCost[2] = 2f;
    }

    /// <summary>The settings the mesh was baked with.</summary>
    public BakeSettings Settings { get; }

    /// <summary>Bumped by every bake; agents compare it to know their path went stale.</summary>
    public int Version { get; }

    /// <summary>The size of a cell.</summary>
    public float CellSize { get; }

    /// <summary>The number of walkable cells.</summary>
    public int NodeCount { get; }

    /// <summary>The number of rectangles the cells were merged into.</summary>
    public int RectCount { get; private set; }

    /// <summary>The number of connected regions.</summary>
    public int RegionCount { get; private set; }

    internal Vector2 Origin { get; }

    internal int Width { get; }

    internal int Depth { get; }

    internal int[] ColumnStart { get; set; }

    internal float[] NodeY { get; }

    internal float[] GradX { get; }

    internal float[] GradZ { get; }

    internal byte[] NodeArea { get; }

    internal int[] NodeX { get; }

    internal int[] NodeZ { get; }

    internal int[] NodeRegion { get; }

    internal int[] NodeRect { get; }

    internal int[] Links { get; }

    internal RectInfo[] Rects { get; private set; } = [];

    internal int[] RectNodes { get; private set; } = [];

    internal PortalInfo[] Portals { get; private set; } = [];

    internal int[] RegionRectStart { get; private set; } = [0];

    internal int[] RegionRects { get; private set; } = [];

    /// <summary>The cost per metre of walking an area type (1 by default, 2 for area 2 "Jump").</summary>
    public float GetAreaCost(int area) => areaCost[area];

    /// <summary>Sets the cost per metre of an area type (at least 1).</summary>
    public void SetAreaCost(int area, float cost) => areaCost[area] = MathF.Max(1f, cost);

    internal static NavMesh Empty(BakeSettings settings, int version)
    {
        var mesh = new NavMesh(settings, version, Vector2.Zero, 1, 1, 0);
        mesh.Finish();
        return mesh;
    }

    /// <summary>The nearest point of the mesh within maxDistance of a position, over the areas in the mask.</summary>
    public bool SamplePosition(Vector3 position, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas)
    {
        var node = NearestNode(position, maxDistance, areaMask, out var point, out var distance);
        hit = node >= 0 ? new NavMeshHit(point, distance, NodeArea[node], true) : new NavMeshHit(position, float.PositiveInfinity, 0, false);
        return node >= 0;
    }

    /// <summary>True when both points lie on one connected region of the mesh (within the sampling distance).</summary>
    public bool IsReachable(Vector3 from, Vector3 to, int areaMask = AllAreas)
    {
        var radius = SampleRadius;
        var a = NearestNode(from, radius, areaMask, out _, out _);
        var b = NearestNode(to, radius, areaMask, out _, out _);
        return a >= 0 && b >= 0 && NodeRegion[a] == NodeRegion[b];
    }

    /// <summary>
    /// The shortest path between two points on the mesh, string-pulled into corners. Both points are first
    /// put on the mesh (within about a metre). Points on regions that do not connect are answered at once,
    /// without a search: false, status Invalid.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path, int areaMask = AllAreas)
    {
        path.ClearCorners();
        var radius = SampleRadius;
        var start = NearestNode(from, radius, areaMask, out var startPoint, out _);
        var goal = NearestNode(to, radius, areaMask, out var goalPoint, out _);
        if (start < 0 || goal < 0 || NodeRegion[start] != NodeRegion[goal])
        {
            return false;
        }

        if (!FindPath(start, startPoint, goal, goalPoint, areaMask, path))
        {
            return false;
        }

        path.status = NavMeshPathStatus.Complete;
        return true;
    }

    /// <summary>Rectangles the searches expanded since the count was last cleared (what the path budget counts).</summary>
    internal int LastSearchNodes { get; set; }

    internal float SampleRadius => MathF.Max(1f, Settings.AgentRadius * 2f + CellSize);

    /// <summary>The surface height at a point of a cell (plane through the cell centre).</summary>
    internal float SurfaceY(int node, float x, float z)
    {
        var cx = Origin.X + (NodeX[node] + 0.5f) * CellSize;
        var cz = Origin.Y + (NodeZ[node] + 0.5f) * CellSize;
        return NodeY[node] + GradX[node] * (x - cx) + GradZ[node] * (z - cz);
    }

    internal Vector3 PointOn(int node, float x, float z) => new(x, SurfaceY(node, x, z), z);

    /// <summary>The cell of a column closest in height to a point, within a vertical tolerance.</summary>
    internal int NodeAt(Vector3 p, float tolerance, int areaMask = AllAreas)
    {
        var x = (int)MathF.Floor((p.X - Origin.X) / CellSize);
        var z = (int)MathF.Floor((p.Z - Origin.Y) / CellSize);
        if (x < 0 || z < 0 || x >= Width || z >= Depth)
        {
            return -1;
        }

        var column = z * Width + x;
        var best = -1;
        var bestDy = tolerance;
        for (var i = ColumnStart[column]; i < ColumnStart[column + 1]; i++)
        {
            if ((areaMask & (1 << NodeArea[i])) == 0)
            {
                continue;
            }

            var dy = MathF.Abs(SurfaceY(i, p.X, p.Z) - p.Y);
            if (dy <= bestDy)
            {
                best = i;
                bestDy = dy;
            }
        }

        return best;
    }

    /// <summary>The cell nearest to a point within maxDistance, with the nearest point on it.</summary>
    internal int NearestNode(Vector3 p, float maxDistance, int areaMask, out Vector3 point, out float distance)
    {
        point = p;
        distance = float.PositiveInfinity;
        if (NodeCount == 0)
        {
            return -1;
        }

        var cs = CellSize;
        var cx = (int)MathF.Floor((p.X - Origin.X) / cs);
        var cz = (int)MathF.Floor((p.Z - Origin.Y) / cs);
        var rings = (int)MathF.Ceiling(maxDistance / cs) + 1;
        var best = -1;
        for (var k = 0; k <= rings; k++)
        {
            if ((k - 1) * cs > MathF.Min(distance, maxDistance))
            {
                break;
            }

            for (var dz = -k; dz <= k; dz++)
            {
                var z = cz + dz;
                if (z < 0 || z >= Depth)
                {
                    continue;
                }

                var edgeRow = dz == -k || dz == k;
                for (var dx = -k; dx <= k; dx += edgeRow ? 1 : 2 * k)
                {
                    var x = cx + dx;
                    if (x >= 0 && x < Width)
                    {
                        var column = z * Width + x;
                        for (var i = ColumnStart[column]; i < ColumnStart[column + 1]; i++)
                        {
                            if ((areaMask & (1 << NodeArea[i])) == 0)
                            {
                                continue;
                            }

                            var qx = Math.Clamp(p.X, Origin.X + x * cs, Origin.X + (x + 1) * cs);
                            var qz = Math.Clamp(p.Z, Origin.Y + z * cs, Origin.Y + (z + 1) * cs);
                            var q = PointOn(i, qx, qz);
                            var d = Vector3.Distance(q, p);
                            if (d < distance && d <= maxDistance)
                            {
                                distance = d;
                                point = q;
                                best = i;
                            }
                        }
                    }

                    if (k == 0)
                    {
                        break;
                    }
                }
            }
        }

        return best;
    }

    /// <summary>
    /// Moves a point from one place on the mesh towards another along the cells, sliding along edges it
    /// cannot cross; returns where it ends and (through node) its cell.
    /// </summary>
    internal Vector3 MoveAlongSurface(ref int node, Vector3 from, Vector3 to, int areaMask = AllAreas)
    {
        if (node < 0)
        {
            return from;
        }

        var cs = CellSize;
        var px = from.X;
        var pz = from.Z;
        var tx = to.X;
        var tz = to.Z;
        const float Eps = 1e-4f;
        for (var guard = 0; guard < 256; guard++)
        {
            var x0 = Origin.X + NodeX[node] * cs;
            var z0 = Origin.Y + NodeZ[node] * cs;
            var x1 = x0 + cs;
            var z1 = z0 + cs;
            px = Math.Clamp(px, x0, x1);
            pz = Math.Clamp(pz, z0, z1);
            if (tx >= x0 && tx <= x1 && tz >= z0 && tz <= z1)
            {
                px = tx;
                pz = tz;
                break;
            }

            var dx = tx - px;
            var dz = tz - pz;
            var tX = dx > 0f ? (x1 - px) / dx : dx < 0f ? (x0 - px) / dx : float.PositiveInfinity;
            var tZ = dz > 0f ? (z1 - pz) / dz : dz < 0f ? (z0 - pz) / dz : float.PositiveInfinity;
            var alongX = tX <= tZ;
            var t = alongX ? tX : tZ;
            px += dx * t;
            pz += dz * t;
            var xDir = dx > 0f ? 0 : 1;
            var zDir = dz > 0f ? 2 : 3;
            var next = Open(node, alongX ? xDir : zDir, areaMask);
            if (next < 0 && MathF.Abs(tX - tZ) < 1e-5f)
            {
                // Through a cell corner: when the first way round is shut, the other one may be open, and
                // sliding along the shut side would stall a walk aimed straight past the corner.
                alongX = !alongX;
                next = Open(node, alongX ? xDir : zDir, areaMask);
            }

            if (next < 0)
            {
                // Shut ahead, but standing on the side shared with a cell whose way ahead is open (a walk
                // along the line between two rows of cells): carry on from that cell.
                var side = alongX ? (pz - z0 < Eps ? 3 : z1 - pz < Eps ? 2 : -1) : (px - x0 < Eps ? 1 : x1 - px < Eps ? 0 : -1);
                var beside = side >= 0 ? Open(node, side, areaMask) : -1;
                if (beside >= 0 && Open(beside, alongX ? xDir : zDir, areaMask) >= 0)
                {
                    node = beside;
                    continue;
                }
            }

            if (next >= 0)
            {
                node = next;
            }
            else if (alongX)
            {
                px = xDir == 0 ? x1 - Eps : x0 + Eps;
                tx = px; // slide along the edge
            }
            else
            {
                pz = zDir == 2 ? z1 - Eps : z0 + Eps;
                tz = pz;
            }
        }

        return PointOn(node, px, pz);
    }

    private int Open(int node, int dir, int areaMask)
    {
        var next = Links[node * 4 + dir];
        return next >= 0 && (areaMask & (1 << NodeArea[next])) != 0 ? next : -1;
    }

    /// <summary>The point of a region nearest to a target (for partial paths): scans the region's rectangles.</summary>
    internal int NearestInRegion(int region, Vector3 target, int areaMask, out Vector3 point)
    {
        point = target;
        var best = -1;
        var bestD = float.PositiveInfinity;
        var cs = CellSize;
        for (var k = RegionRectStart[region]; k < RegionRectStart[region + 1]; k++)
        {
            var r = RegionRects[k];
            ref var rect = ref Rects[r];
            if ((areaMask & (1 << rect.Area)) == 0)
            {
                continue;
            }

            var qx = Math.Clamp(target.X, Origin.X + rect.X0 * cs, Origin.X + (rect.X1 + 1) * cs);
            var qz = Math.Clamp(target.Z, Origin.Y + rect.Z0 * cs, Origin.Y + (rect.Z1 + 1) * cs);
            var node = NodeInRect(r, qx, qz);
            var q = PointOn(node, qx, qz);
            var d = Vector3.DistanceSquared(q, target);
            if (d < bestD)
            {
                bestD = d;
                best = node;
                point = q;
            }
        }

        return best;
    }

    /// <summary>A* over the rectangles from one cell to another of the same region, then the funnel.</summary>
    internal bool FindPath(int startNode, Vector3 start, int goalNode, Vector3 goal, int areaMask, NavMeshPath path)
    {
        path.ClearCorners();
        var startRect = NodeRect[startNode];
        var goalRect = NodeRect[goalNode];
        var corridorLength = 0;
        if (startRect == goalRect)
        {
            corridor[0] = startRect;
            corridorLength = 1;
        }
        else
        {
            if (!Search(startRect, new Vector2(start.X, start.Z), goalRect, new Vector2(goal.X, goal.Z), areaMask))
            {
                return false;
            }

            for (var r = goalRect; r != -1; r = parent[r])
            {
                corridorLength++;
            }

            var at = corridorLength;
            for (var r = goalRect; r != -1; r = parent[r])
            {
                at--;
                corridor[at] = r;
                corridorPortal[at] = parentPortal[r];
            }
        }

        StringPull(start, goal, corridorLength, path);
        Smooth(startNode, path, areaMask);
        Tighten(startNode, path, areaMask);
        return true;
    }

    /// <summary>
    /// The rectangles' corridor is not always the shortest, and a corner found in it can stand off the
    /// straight way round an obstacle (the path bulges, or runs past a turn and comes back). Each corner
    /// slides along its next leg as far as the previous corner still sees it, which pulls such corners in
    /// onto the obstacle's own corner.
    /// </summary>
    private void Tighten(int startNode, NavMeshPath path, int areaMask)
    {
        var fromNode = startNode;
        var k = 1;
        while (k < path.CornerCount - 1 && fromNode >= 0)
        {
            var a = path[k - 1];
            var c = path[k];
            var b = path[k + 1];
            // Most corners already sit on an obstacle's corner: a first short step along the leg shows it.
            var lo = 0f;
            var hi = MathF.Min(1f, 0.1f / MathF.Max(Vector3.Distance(c, b), 1e-3f));
            var steps = LineWalkable(fromNode, a, Vector3.Lerp(c, b, hi), areaMask) ? 7 : 0;
            if (steps > 0)
            {
                lo = hi;
                hi = 1f;
            }

            for (var step = 0; step < steps; step++)
            {
                var mid = (lo + hi) * 0.5f;
                if (LineWalkable(fromNode, a, Vector3.Lerp(c, b, mid), areaMask))
                {
                    lo = mid;
                }
                else
                {
                    hi = mid;
                }
            }

            if (lo > 0f)
            {
                var moved = Vector3.Lerp(c, b, lo);
                var movedNode = NodeAt(moved, Settings.StepHeight + 0.5f, areaMask);
                if (movedNode >= 0)
                {
                    path.Set(k, PointOn(movedNode, moved.X, moved.Z));
                }
            }

            fromNode = NodeAt(path[k], Settings.StepHeight + 0.5f, areaMask);
            k++;
        }
    }

    /// <summary>
    /// Line-of-sight smoothing after the funnel: a corner whose neighbours see each other along the cells
    /// is dropped (the rectangles' corridor is not always the straightest one).
    /// </summary>
    private void Smooth(int startNode, NavMeshPath path, int areaMask)
    {
        var k = 1;
        var fromNode = startNode;
        while (k < path.CornerCount - 1)
        {
            if (fromNode >= 0 && LineWalkable(fromNode, path[k - 1], path[k + 1], areaMask))
            {
                path.RemoveAt(k);
                continue;
            }

            fromNode = NodeAt(path[k], Settings.StepHeight + 0.5f, areaMask);
            k++;
        }
    }

    /// <summary>True when a straight walk between two points stays on linked cells.</summary>
    internal bool LineWalkable(int node, Vector3 from, Vector3 to, int areaMask)
    {
        var cs = CellSize;
        var cost = areaCost[NodeArea[node]];
        var px = from.X;
        var pz = from.Z;
        var dx = to.X - px;
        var dz = to.Z - pz;
        for (var guard = 0; guard < 4096; guard++)
        {
            var x0 = Origin.X + NodeX[node] * cs;
            var z0 = Origin.Y + NodeZ[node] * cs;
            var x1 = x0 + cs;
            var z1 = z0 + cs;
            if (to.X >= x0 - 1e-4f && to.X <= x1 + 1e-4f && to.Z >= z0 - 1e-4f && to.Z <= z1 + 1e-4f)
            {
                return true;
            }

            var tX = dx > 0f ? (x1 - px) / dx : dx < 0f ? (x0 - px) / dx : float.PositiveInfinity;
            var tZ = dz > 0f ? (z1 - pz) / dz : dz < 0f ? (z0 - pz) / dz : float.PositiveInfinity;
            int dir;
            float t;
            if (tX <= tZ)
            {
                dir = dx > 0f ? 0 : 1;
                t = tX;
            }
            else
            {
                dir = dz > 0f ? 2 : 3;
                t = tZ;
            }

            if (float.IsInfinity(t))
            {
                return false;
            }

            var next = Links[node * 4 + dir];
            if (next < 0 || (areaMask & (1 << NodeArea[next])) == 0 || areaCost[NodeArea[next]] > cost)
            {
                return false; // off the mesh, or onto dearer ground than the search chose
            }

            // A corner crossing (both axes at once) needs both ways round to be open.
            if (MathF.Abs(tX - tZ) < 1e-6f)
            {
                var other = dir < 2 ? (dz > 0f ? 2 : 3) : (dx > 0f ? 0 : 1);
                var side = Links[node * 4 + other];
                if (side < 0 || Links[next * 4 + other] < 0)
                {
                    return false;
                }
            }

            px += dx * t;
            pz += dz * t;
            dx = to.X - px;
            dz = to.Z - pz;
            node = next;
        }

        return false;
    }

    private bool Search(int startRect, Vector2 start, int goalRect, Vector2 goal, int areaMask)
    {
        if (++searchStamp == int.MaxValue)
        {
            Array.Clear(visited);
            Array.Clear(closed);
            searchStamp = 1;
        }

        heapCount = 0;
        var minCost = float.MaxValue;
        for (var i = 0; i < 32; i++)
        {
            minCost = MathF.Min(minCost, areaCost[i]);
        }

        Open(startRect, 0f, Vector2.Distance(start, goal) * minCost, -1, -1, start);
        while (heapCount > 0)
        {
            var r = Pop();
            LastSearchNodes++;
            if (r == goalRect)
            {
                return true;
            }

            closed[r] = searchStamp;
            ref var rect = ref Rects[r];
            var cost = areaCost[rect.Area];
            var from = entry[r];
            for (var k = rect.PortalStart; k < rect.PortalStart + rect.PortalCount; k++)
            {
                ref var portal = ref Portals[k];
                var q = portal.Other;
                if (closed[q] == searchStamp || (areaMask & (1 << Rects[q].Area)) == 0)
                {
                    continue;
                }

                var through = ClosestOnSegment(portal.Left, portal.Right, from);
                var gq = g[r] + Vector2.Distance(from, through) * cost;
                if (q == goalRect)
                {
                    gq += Vector2.Distance(through, goal) * areaCost[Rects[q].Area];
                }

                if (visited[q] == searchStamp && gq >= g[q])
                {
                    continue;
                }

                Open(q, gq, gq + Vector2.Distance(through, goal) * minCost, r, k, through);
            }
        }

        return false;
    }

    private void Open(int rect, float cost, float estimate, int from, int portal, Vector2 point)
    {
        g[rect] = cost;
        parent[rect] = from;
        parentPortal[rect] = portal;
        entry[rect] = point;
        var f = estimate;
        if (visited[rect] == searchStamp && heapSlot[rect] >= 0)
        {
            fScore[rect] = f;
            SiftUp(heapSlot[rect]);
            return;
        }

        visited[rect] = searchStamp;
        fScore[rect] = f;
        heap[heapCount] = rect;
        heapSlot[rect] = heapCount;
        heapCount++;
        SiftUp(heapCount - 1);
    }

    private float[] fScore = [];

    private int Pop()
    {
        var top = heap[0];
        heapSlot[top] = -1;
        heapCount--;
        if (heapCount > 0)
        {
            heap[0] = heap[heapCount];
            heapSlot[heap[0]] = 0;
            SiftDown(0);
        }

        return top;
    }

    private void SiftUp(int i)
    {
        while (i > 0)
        {
            var up = (i - 1) >> 1;
            if (fScore[heap[up]] <= fScore[heap[i]])
            {
                break;
            }

            Swap(i, up);
            i = up;
        }
    }

    private void SiftDown(int i)
    {
        while (true)
        {
            var l = i * 2 + 1;
            if (l >= heapCount)
            {
                break;
            }

            var best = l + 1 < heapCount && fScore[heap[l + 1]] < fScore[heap[l]] ? l + 1 : l;
            if (fScore[heap[i]] <= fScore[heap[best]])
            {
                break;
            }

            Swap(i, best);
            i = best;
        }
    }

    private void Swap(int a, int b)
    {
        (heap[a], heap[b]) = (heap[b], heap[a]);
        heapSlot[heap[a]] = a;
        heapSlot[heap[b]] = b;
    }

    /// <summary>The simple stupid funnel over the corridor's portals, in the ground plane.</summary>
    private void StringPull(Vector3 start, Vector3 goal, int corridorLength, NavMeshPath path)
    {
        var n = 0;
        var s2 = new Vector2(start.X, start.Z);
        var g2 = new Vector2(goal.X, goal.Z);
        funnelLeft[n] = s2;
        funnelRight[n] = s2;
        funnelRect[n] = corridor[0];
        n++;
        for (var i = 1; i < corridorLength; i++)
        {
            ref var portal = ref Portals[corridorPortal[i]];
            funnelLeft[n] = portal.Left;
            funnelRight[n] = portal.Right;
            funnelRect[n] = corridor[i - 1];
            n++;
        }

        funnelLeft[n] = g2;
        funnelRight[n] = g2;
        funnelRect[n] = corridor[corridorLength - 1];
        n++;

        path.Add(start);
        var apex = s2;
        var left = s2;
        var right = s2;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (var i = 1; i < n; i++)
        {
            var l = funnelLeft[i];
            var r = funnelRight[i];

            // Tighten the right side.
            if (Cross(apex, right, r) >= 0f)
            {
                if (apex == right || Cross(apex, left, r) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    // Right crossed over left: the left point is a corner.
                    AddCorner(path, left, funnelRect[leftIndex], leftIndex == n - 1 ? goal.Y : float.NaN);
                    apex = left;
                    apexIndex = leftIndex;
                    left = apex;
                    right = apex;
                    leftIndex = apexIndex;
                    rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            // Tighten the left side.
            if (Cross(apex, left, l) <= 0f)
            {
                if (apex == left || Cross(apex, right, l) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    AddCorner(path, right, funnelRect[rightIndex], rightIndex == n - 1 ? goal.Y : float.NaN);
                    apex = right;
                    apexIndex = rightIndex;
                    left = apex;
                    right = apex;
                    leftIndex = apexIndex;
                    rightIndex = apexIndex;
                    i = apexIndex;
                }
            }
        }

        var last = path[path.CornerCount - 1];
        if (path.CornerCount == 1 || new Vector2(last.X, last.Z) != g2)
        {
            path.Add(goal);
        }
        else
        {
            path.SetLast(goal);
        }
    }

    private void AddCorner(NavMeshPath path, Vector2 p, int rect, float y)
    {
        if (float.IsNaN(y))
        {
            y = SurfaceY(NodeInRect(rect, p.X, p.Y), p.X, p.Y);
        }

        var last = path[path.CornerCount - 1];
        if (new Vector2(last.X, last.Z) != p)
        {
            path.Add(new Vector3(p.X, y, p.Y));
        }
    }

    /// <summary>Positive when c lies to the left of the line from a through b (x to the right, z up).</summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 c)
    {
        var u = b - a;
        var v = c - a;
        return u.X * v.Y - u.Y * v.X;
    }

    private static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var lengthSq = ab.LengthSquared();
        if (lengthSq < 1e-12f)
        {
            return a;
        }

        var t = Math.Clamp(Vector2.Dot(p - a, ab) / lengthSq, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>The cell of a rectangle under a ground point (clamped into the rectangle).</summary>
    internal int NodeInRect(int rect, float x, float z)
    {
        ref var r = ref Rects[rect];
        var cx = Math.Clamp((int)MathF.Floor((x - Origin.X) / CellSize), r.X0, r.X1);
        var cz = Math.Clamp((int)MathF.Floor((z - Origin.Y) / CellSize), r.Z0, r.Z1);
        return RectNodes[r.NodeStart + (cz - r.Z0) * (r.X1 - r.X0 + 1) + (cx - r.X0)];
    }

    /// <summary>Regions, surface gradients, rectangles, portals and the search scratch.</summary>
    internal void Finish()
    {
        var n = NodeCount;

        // Regions: flood fill over the links.
        Array.Fill(NodeRegion, -1);
        var queue = System.Buffers.ArrayPool<int>.Shared.Rent(Math.Max(1, n));
        var regions = 0;
        for (var seed = 0; seed < n; seed++)
        {
            if (NodeRegion[seed] >= 0)
            {
                continue;
            }

            var head = 0;
            var tail = 0;
            queue[tail++] = seed;
            NodeRegion[seed] = regions;
            while (head < tail)
            {
                var i = queue[head++];
                for (var dir = 0; dir < 4; dir++)
                {
                    var j = Links[i * 4 + dir];
                    if (j >= 0 && NodeRegion[j] < 0)
                    {
                        NodeRegion[j] = regions;
                        queue[tail++] = j;
                    }
                }
            }

            regions++;
        }

        System.Buffers.ArrayPool<int>.Shared.Return(queue);
        RegionCount = regions;

        // Surface gradients from the linked neighbours' heights.
        var cs = CellSize;
        for (var i = 0; i < n; i++)
        {
            GradX[i] = Gradient(i, 0, 1, cs);
            GradZ[i] = Gradient(i, 2, 3, cs);
        }

        BuildRects();
        BuildPortals();

        // Region -> rectangles.
        var counts = new int[regions + 1];
        for (var r = 0; r < RectCount; r++)
        {
            counts[Rects[r].Region + 1]++;
        }

        for (var i = 1; i <= regions; i++)
        {
            counts[i] += counts[i - 1];
        }

        RegionRectStart = (int[])counts.Clone();
        RegionRects = new int[RectCount];
        var fill = (int[])counts.Clone();
        for (var r = 0; r < RectCount; r++)
        {
            RegionRects[fill[Rects[r].Region]++] = r;
        }

        var m = Math.Max(1, RectCount);
        g = new float[m];
        fScore = new float[m];
        parent = new int[m];
        parentPortal = new int[m];
        entry = new Vector2[m];
        visited = new int[m];
        closed = new int[m];
        heap = new int[m];
        heapSlot = new int[m];
        corridor = new int[m];
        corridorPortal = new int[m];
        funnelLeft = new Vector2[m + 2];
        funnelRight = new Vector2[m + 2];
        funnelRect = new int[m + 2];
    }

    private float Gradient(int i, int plus, int minus, float cs)
    {
        var p = Links[i * 4 + plus];
        var q = Links[i * 4 + minus];
        if (p >= 0 && q >= 0)
        {
            return (NodeY[p] - NodeY[q]) / (2f * cs);
        }

        if (p >= 0)
        {
            return (NodeY[p] - NodeY[i]) / cs;
        }

        return q >= 0 ? (NodeY[i] - NodeY[q]) / cs : 0f;
    }

    private void BuildRects()
    {
        var n = NodeCount;
        Array.Fill(NodeRect, -1);
        var rects = new List<RectInfo>();
        var rectNodes = new int[n]; // every cell ends in exactly one rectangle
        var rectNodeCount = 0;
        var rows = new int[MaxRectSide, MaxRectSide];
        for (var i = 0; i < n; i++)
        {
            if (NodeRect[i] >= 0)
            {
                continue;
            }

            var area = NodeArea[i];
            var w = 1;
            rows[0, 0] = i;
            var cur = i;
            while (w < MaxRectSide)
            {
                var next = Links[cur * 4];
                if (next < 0 || NodeRect[next] >= 0 || NodeArea[next] != area)
                {
                    break;
                }

                rows[0, w++] = next;
                cur = next;
            }

            var h = 1;
            while (h < MaxRectSide)
            {
                var ok = true;
                for (var k = 0; k < w && ok; k++)
                {
                    var up = Links[rows[h - 1, k] * 4 + 2];
                    if (up < 0 || NodeRect[up] >= 0 || NodeArea[up] != area || (k > 0 && Links[rows[h, k - 1] * 4] != up))
                    {
                        ok = false;
                        break;
                    }

                    rows[h, k] = up;
                }

                if (!ok)
                {
                    break;
                }

                h++;
            }

            var id = rects.Count;
            var start = rectNodeCount;
            for (var row = 0; row < h; row++)
            {
                for (var k = 0; k < w; k++)
                {
                    var node = rows[row, k];
                    NodeRect[node] = id;
                    rectNodes[rectNodeCount++] = node;
                }
            }

            rects.Add(new RectInfo
            {
                X0 = NodeX[i],
                Z0 = NodeZ[i],
                X1 = NodeX[i] + w - 1,
                Z1 = NodeZ[i] + h - 1,
                Area = area,
                Region = NodeRegion[i],
                NodeStart = start,
            });
        }

        Rects = [.. rects];
        RectNodes = rectNodes;
        RectCount = Rects.Length;
    }

    private void BuildPortals()
    {
        var portals = new List<PortalInfo>();
        var cs = CellSize;
        for (var r = 0; r < RectCount; r++)
        {
            ref var rect = ref Rects[r];
            rect.PortalStart = portals.Count;
            var w = rect.X1 - rect.X0 + 1;
            for (var dir = 0; dir < 4; dir++)
            {
                var alongX = dir >= 2; // the +z and -z sides run along x
                var length = alongX ? w : rect.Z1 - rect.Z0 + 1;
                var runStart = 0;
                var runRect = -1;
                for (var k = 0; k <= length; k++)
                {
                    var other = -1;
                    if (k < length)
                    {
                        var cx = alongX ? rect.X0 + k : (dir == 0 ? rect.X1 : rect.X0);
                        var cz = alongX ? (dir == 2 ? rect.Z1 : rect.Z0) : rect.Z0 + k;
                        var node = RectNodes[rect.NodeStart + (cz - rect.Z0) * w + (cx - rect.X0)];
                        var next = Links[node * 4 + dir];
                        other = next >= 0 ? NodeRect[next] : -1;
                    }

                    if (other == runRect)
                    {
                        continue;
                    }

                    if (runRect >= 0)
                    {
                        portals.Add(MakePortal(rect, dir, runStart, k, runRect, cs));
                    }

                    runRect = other;
                    runStart = k;
                }
            }

            rect.PortalCount = portals.Count - rect.PortalStart;
        }

        Portals = [.. portals];
    }

    private PortalInfo MakePortal(in RectInfo rect, int dir, int from, int to, int other, float cs)
    {
        Vector2 a, b;
        switch (dir)
        {
            case 0:
            {
                var x = Origin.X + (rect.X1 + 1) * cs;
                a = new Vector2(x, Origin.Y + (rect.Z0 + to) * cs); // left: larger z
                b = new Vector2(x, Origin.Y + (rect.Z0 + from) * cs);
                break;
            }

            case 1:
            {
                var x = Origin.X + rect.X0 * cs;
                a = new Vector2(x, Origin.Y + (rect.Z0 + from) * cs); // left: smaller z
                b = new Vector2(x, Origin.Y + (rect.Z0 + to) * cs);
                break;
            }

            case 2:
            {
                var z = Origin.Y + (rect.Z1 + 1) * cs;
                a = new Vector2(Origin.X + (rect.X0 + from) * cs, z); // left: smaller x
                b = new Vector2(Origin.X + (rect.X0 + to) * cs, z);
                break;
            }

            default:
            {
                var z = Origin.Y + rect.Z0 * cs;
                a = new Vector2(Origin.X + (rect.X0 + to) * cs, z); // left: larger x
                b = new Vector2(Origin.X + (rect.X0 + from) * cs, z);
                break;
            }
        }

        return new PortalInfo { Other = other, Left = a, Right = b };
    }

    internal struct RectInfo
    {
        public int X0;
        public int Z0;
        public int X1;
        public int Z1;
        public byte Area;
        public int Region;
        public int NodeStart;
        public int PortalStart;
        public int PortalCount;
    }

    internal struct PortalInfo
    {
        public int Other;
        public Vector2 Left;
        public Vector2 Right;
    }
}
