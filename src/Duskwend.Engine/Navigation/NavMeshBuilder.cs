/*
 * Turns a set of convex solids into a walkable NavMesh. Build fixes the grid, then Rasterize
 * handles one solid at a time: its clipped triangles are gathered per column in a ColumnScratch,
 * and the finished column spans go into the HeightField shared by the whole bake. Once the last
 * solid is in, BuildMesh reads that field to make cells, link them, trim them by the agent's
 * radius and copy the rest into the mesh. Working arrays come from the shared array pool and hold
 * old data when rented, so the code clears or overwrites what it reads.
 */
using System.Buffers;
using System.Numerics;
using Duskwend.Engine.Mathematics;

namespace Duskwend.Engine.Navigation;

/// <summary>One convex solid of the bake, in world space: its corner points and its faces as triangles.</summary>
internal sealed class BakeSolid
{
    /// <summary>
    /// Keeps the given arrays without copying them, so they must not change while a bake reads
    /// them.
    /// </summary>
    public BakeSolid(Vector3[] vertices, int[] triangles, int area)
    {
        Vertices = vertices;
        Triangles = triangles;
        Area = area;
    }

    public Vector3[] Vertices { get; }

    /// <summary>
    /// Three indices into Vertices per triangle. Winding does not matter, because Rasterize turns
    /// each normal away from the solid's centre.
    /// </summary>
    public int[] Triangles { get; }

    public int Area { get; }
}

/// <summary>
/// Bakes a <see cref="NavMesh"/>: the solids are voxelised into a layered height field (Recast style:
/// each triangle clipped to each grid column it crosses), walkable tops with room for the agent become
/// cells, neighbouring cells whose step is small enough are linked, the walkable area is eroded by the
/// agent radius, connected regions are labelled, and the cells are merged into rectangles that the path
/// search runs over.
/// </summary>
internal static class NavMeshBuilder
{
    /// <summary>
    /// In world units: tops closer than this count as level, and spans separated by no more than
    /// this are joined.
    /// </summary>
    private const float MergeTolerance = 0.01f;
    private const int MaxRectSide = 12;
    private const long MaxColumns = 8_000_000;

    /// <summary>
    /// An empty list gives the empty mesh. Otherwise the mesh may carry a larger cell size than the
    /// one asked for, since the grid is coarsened until it fits MaxColumns.
    /// </summary>
    public static NavMesh Build(IReadOnlyList<BakeSolid> solids, BakeSettings settings, int version)
    {
        var cs = MathF.Max(0.05f, settings.CellSize);
        if (solids.Count == 0)
        {
            return NavMesh.Empty(settings, version);
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var solid in solids)
        {
            foreach (var v in solid.Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
        }

        // Coarsens the grid rather than failing on a large level. A level of 1000 by 1000 units at
        // cell size 0.25 needs 4002 x 4002, about 16 million columns; one step to 0.375 gives 2669
        // x 2669, about 7.1 million, which fits.
        int width, depth;
        while (true)
        {
            // The two extra columns leave a margin: with the origin one cell below the minimum, an
            // extent of 10 at cell size 0.5 gives 22 columns, and the solids fall in columns 1 to
            // 21.
            width = (int)MathF.Ceiling((max.X - min.X) / cs) + 2;
            depth = (int)MathF.Ceiling((max.Z - min.Z) / cs) + 2;
            if ((long)width * depth <= MaxColumns)
            {
                break;
            }

            cs *= 1.5f;
        }

        // A ground position: the vector's Y holds world Z, here and wherever origin.Y is used.
        var origin = new Vector2(min.X - cs, min.Z - cs);
        var field = new HeightField(width, depth);
        var scratch = new ColumnScratch();
        // The upper limit of 89.9 degrees keeps the cosine above zero, so vertical and downward
        // faces fail the walkable test whatever the settings say.
        var cosSlope = MathF.Cos(Math.Clamp(settings.MaxSlope, 0f, 89.9f) * Mathx.Deg2Rad);
        try
        {
            foreach (var solid in solids)
            {
                Rasterize(solid, field, scratch, origin, cs, cosSlope);
            }

            // Passes on the size the grid was really built with; erosion turns cell counts into
            // distances with it, and the mesh stores it.
            return BuildMesh(field, settings with { CellSize = cs }, origin, version);
        }
        finally
        {
            field.Return();
            scratch.Return();
        }
    }

    /// <summary>A pooled array of at least a length (its contents are left as they were).</summary>
    private static T[] Rent<T>(int length) => ArrayPool<T>.Shared.Rent(Math.Max(1, length));

    /// <summary>
    /// Replaces the caller's array by a larger one, at least doubled so that repeated inserts copy
    /// rarely. The old array goes back to the pool, so no reference or span into it may be used
    /// afterwards.
    /// </summary>
    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed <= array.Length)
        {
            return;
        }

        var grown = Rent<T>(Math.Max(needed, array.Length * 2));
        array.AsSpan().CopyTo(grown);
        ArrayPool<T>.Shared.Return(array);
        array = grown;
    }

    /// <summary>
    /// Reduces a solid to one span per column, from the lowest to the highest point its faces reach
    /// there. That is enough because a convex solid has no gap along a vertical line. The field is
    /// touched after the last triangle, when each column's span is complete.
    /// </summary>
    private static void Rasterize(BakeSolid solid, HeightField field, ColumnScratch scratch, Vector2 origin, float cs, float cosSlope)
    {
        var verts = solid.Vertices;
        var bmin = new Vector3(float.MaxValue);
        var bmax = new Vector3(float.MinValue);
        var centroid = Vector3.Zero;
        foreach (var v in verts)
        {
            bmin = Vector3.Min(bmin, v);
            bmax = Vector3.Max(bmax, v);
            centroid += v;
        }

        // The mean of the corners lies inside a convex solid, which makes it a reference for
        // telling outward from inward.
        centroid /= verts.Length;
        var x0 = Math.Clamp((int)MathF.Floor((bmin.X - origin.X) / cs), 0, field.Width - 1);
        var x1 = Math.Clamp((int)MathF.Floor((bmax.X - origin.X) / cs), 0, field.Width - 1);
        var z0 = Math.Clamp((int)MathF.Floor((bmin.Z - origin.Y) / cs), 0, field.Depth - 1);
        var z1 = Math.Clamp((int)MathF.Floor((bmax.Z - origin.Y) / cs), 0, field.Depth - 1);
        scratch.Reset(x0, z0, x1 - x0 + 1, z1 - z0 + 1);

        Span<Vector3> tri = stackalloc Vector3[3];
        // Twelve slots are ample: each of the four clips adds at most one corner to a convex
        // polygon, so a triangle ends with no more than seven.
        Span<Vector3> row = stackalloc Vector3[12];
        Span<Vector3> cell = stackalloc Vector3[12];
        Span<Vector3> tmp = stackalloc Vector3[12];
        var tris = solid.Triangles;
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            tri[0] = verts[tris[t]];
            tri[1] = verts[tris[t + 1]];
            tri[2] = verts[tris[t + 2]];
            var n = Vector3.Cross(tri[1] - tri[0], tri[2] - tri[0]);
            // A triangle with almost no area has no dependable normal, and normalising a zero
            // vector would give NaN.
            if (n.LengthSquared() < 1e-12f)
            {
                continue;
            }

            n = Vector3.Normalize(n);
            // Flips normals that point inward. For a top face at height 1 over a centre at height
            // 0, a normal of (0, -1, 0) gives a dot product of -1 and becomes (0, 1, 0).
            if (Vector3.Dot(n, (tri[0] + tri[1] + tri[2]) / 3f - centroid) < 0f)
            {
                n = -n;
            }

            var walkable = n.Y >= cosSlope;
            var tzMin = MathF.Min(tri[0].Z, MathF.Min(tri[1].Z, tri[2].Z));
            var tzMax = MathF.Max(tri[0].Z, MathF.Max(tri[1].Z, tri[2].Z));
            var rz0 = Math.Max(z0, (int)MathF.Floor((tzMin - origin.Y) / cs));
            var rz1 = Math.Min(z1, (int)MathF.Floor((tzMax - origin.Y) / cs));
            for (var z = rz0; z <= rz1; z++)
            {
                var zLo = origin.Y + z * cs;
                // Cuts the triangle to this row's strip of Z first, so the column loop below clips
                // a small polygon. The strip stays in row while tmp is reused for every column.
                var rowCount = Clip(tri, 3, tmp, 2, zLo, keepAbove: true);
                rowCount = Clip(tmp, rowCount, row, 2, zLo + cs, keepAbove: false);
                if (rowCount < 3)
                {
                    continue;
                }

                var pxMin = float.MaxValue;
                var pxMax = float.MinValue;
                for (var i = 0; i < rowCount; i++)
                {
                    pxMin = MathF.Min(pxMin, row[i].X);
                    pxMax = MathF.Max(pxMax, row[i].X);
                }

                var cx0 = Math.Max(x0, (int)MathF.Floor((pxMin - origin.X) / cs));
                var cx1 = Math.Min(x1, (int)MathF.Floor((pxMax - origin.X) / cs));
                for (var x = cx0; x <= cx1; x++)
                {
                    var xLo = origin.X + x * cs;
                    var count = Clip(row, rowCount, tmp, 0, xLo, keepAbove: true);
                    count = Clip(tmp, count, cell, 0, xLo + cs, keepAbove: false);
                    // Vertical walls cast no shadow on the ground and drop out here too. In a
                    // closed solid their height range still arrives through the top and bottom
                    // faces they join.
                    if (count < 3 || FlatArea(cell, count) < cs * cs * 1e-4f)
                    {
                        continue; // only touches the column's side: a face lying on the boundary
                    }

                    var yMin = float.MaxValue;
                    var yMax = float.MinValue;
                    for (var i = 0; i < count; i++)
                    {
                        yMin = MathF.Min(yMin, cell[i].Y);
                        yMax = MathF.Max(yMax, cell[i].Y);
                    }

                    // For a walkable face, the height to stand at is that of its plane at the
                    // column's centre, not its highest point. With cell size 1, a plane through
                    // the origin with normal (-0.6, 0.8, 0) gives 0.375 at x = 0.5, while yMax is
                    // 0.75. The clamp matters when the centre lies outside the clipped piece.
                    var topY = yMax;
                    if (walkable && n.Y > 1e-3f)
                    {
                        var cx = xLo + cs * 0.5f;
                        var cz = zLo + cs * 0.5f;
                        topY = Math.Clamp(tri[0].Y - (n.X * (cx - tri[0].X) + n.Z * (cz - tri[0].Z)) / n.Y, yMin, yMax);
                    }

                    scratch.Add(x, z, yMin, yMax, topY, walkable);
                }
            }
        }

        var area = (byte)Math.Clamp(solid.Area, 0, 31);
        for (var i = 0; i < scratch.Count; i++)
        {
            ref var c = ref scratch.Cells[i];
            // The scratch covers the solid's bounding rectangle, so columns no face crossed are
            // still blank.
            if (!c.Touched)
            {
                continue;
            }

            // Undoes the row-major index used by ColumnScratch.Add: with W = 5, entry 12 is column
            // X0 + 2, row Z0 + 2.
            var x = scratch.X0 + i % scratch.W;
            var z = scratch.Z0 + i / scratch.W;
            // Solids of the not-walkable area are inserted all the same: they bury surfaces inside
            // them and act as ceilings for those below.
            field.Insert(x, z, new HSpan(c.Min, c.Max, c.TopY, c.Walkable && area != NavMesh.NotWalkableArea, area));
        }
    }

    /// <summary>The area of a polygon's shadow on the ground (twice the shoelace sum, halved).</summary>
    private static float FlatArea(ReadOnlySpan<Vector3> poly, int count)
    {
        var sum = 0f;
        for (var i = 0; i < count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % count];
            sum += a.X * b.Z - b.X * a.Z;
        }

        // The sum's sign depends on the winding, which is not known here.
        return MathF.Abs(sum) * 0.5f;
    }

    /// <summary>Sutherland-Hodgman clip of a convex polygon against an axis-aligned plane.</summary>
    private static int Clip(ReadOnlySpan<Vector3> input, int count, Span<Vector3> output, int axis, float value, bool keepAbove)
    {
        // Corners exactly on the plane count as inside. Input and output must be different
        // buffers, as corners are written while later ones are still to be read. A count of 0
        // yields 0, so clips can be chained without a check between them.
        var written = 0;
        for (var i = 0; i < count; i++)
        {
            var a = input[i];
            var b = input[(i + 1) % count];
            var da = (axis == 0 ? a.X : a.Z) - value;
            var db = (axis == 0 ? b.X : b.Z) - value;
            if (!keepAbove)
            {
                // Mirroring the distances lets the same inside test serve both directions.
                da = -da;
                db = -db;
            }

            var aIn = da >= 0f;
            var bIn = db >= 0f;
            if (aIn && written < output.Length)
            {
                output[written++] = a;
            }

            if (aIn != bIn && written < output.Length)
            {
                // One distance is negative and the other is not, so the divisor cannot be zero.
                // Clipping an edge from x = 1 to x = 3 at x = 2 gives -1 / (-1 - 1) = 0.5, the
                // midpoint.
                var t = da / (da - db);
                output[written++] = a + (b - a) * t;
            }
        }

        return written;
    }

    /// <summary>
    /// Expects a field holding all solids, and settings whose CellSize is the grid's real one.
    /// Cells are numbered column by column, X running fastest, and lowest first within a column;
    /// the links, the erosion passes and the compaction all rely on that order.
    /// </summary>
    private static NavMesh BuildMesh(HeightField field, BakeSettings s, Vector2 origin, int version)
    {
        var cs = s.CellSize;
        var w = field.Width;
        var d = field.Depth;

        // 1. Cells: walkable tops with room for the agent above them. There are at most as many as spans.
        // The bake's working arrays are pooled: a bake allocates little more than the mesh it makes.
        var columnStart = Rent<int>(w * d + 1);
        // SpanCount includes slots freed by merges, so it is an upper bound. The ys hold the
        // height to stand at, which the mesh keeps; the tops hold the highest solid point in the
        // cell, used for headroom and steps.
        var ys = Rent<float>(field.SpanCount);
        var tops = Rent<float>(field.SpanCount);
        var ceilings = Rent<float>(field.SpanCount);
        var areas = Rent<byte>(field.SpanCount);
        var xs = Rent<int>(field.SpanCount);
        var zs = Rent<int>(field.SpanCount);
        var n = 0;
        for (var z = 0; z < d; z++)
        {
            for (var x = 0; x < w; x++)
            {
                var column = z * w + x;
                // A column's cells run from its own start up to the next column's start; equal
                // values mean it has none.
                columnStart[column] = n;
                for (var i = field.Head[column]; i >= 0; i = field.Next[i])
                {
                    ref var span = ref field.Spans[i];
                    if (!span.Walkable)
                    {
                        continue;
                    }

                    // The next span up is the ceiling even when it is not walkable. A top at 1.0
                    // under a span starting at 2.5 leaves 1.5, too little for an agent of 1.8.
                    // Open sky is infinite and passes.
                    var above = field.Next[i];
                    var ceiling = above >= 0 ? field.Spans[above].Min : float.PositiveInfinity;
                    if (ceiling - span.Max < s.AgentHeight)
                    {
                        continue;
                    }

                    ys[n] = span.TopY;
                    tops[n] = span.Max;
                    ceilings[n] = ceiling;
                    areas[n] = span.Area;
                    xs[n] = x;
                    zs[n] = z;
                    n++;
                }
            }
        }

        // Closes the last column, so that reading the entry after any column is valid.
        columnStart[w * d] = n;

        // 2. Links to the four neighbours, where the step is small and the agent fits through.
        var links = Rent<int>(n * 4);
        // Neighbours beyond the grid are skipped below and rely on this -1; a rented array would
        // otherwise show stale links.
        Array.Fill(links, -1, 0, n * 4);
        for (var i = 0; i < n; i++)
        {
            for (var dir = 0; dir < 4; dir++)
            {
                var nx = xs[i] + NavMesh.Dx[dir];
                var nz = zs[i] + NavMesh.Dz[dir];
                if (nx < 0 || nz < 0 || nx >= w || nz >= d)
                {
                    continue;
                }

                var column = nz * w + nx;
                var best = -1;
                var bestStep = float.MaxValue;
                for (var j = columnStart[column]; j < columnStart[column + 1]; j++)
                {
                    var step = MathF.Abs(tops[j] - tops[i]);
                    // The opening shared by both cells. With tops 0 and 0.3 under ceilings 2 and
                    // 2.2 it is 2 - 0.3 = 1.7, so an agent of 1.8 cannot cross, although it can
                    // stand in either cell.
                    var gap = MathF.Min(ceilings[i], ceilings[j]) - MathF.Max(tops[i], tops[j]);
                    if (step <= s.StepHeight && gap >= s.AgentHeight && step < bestStep)
                    {
                        best = j;
                        bestStep = step;
                    }
                }

                links[i * 4 + dir] = best;
            }
        }

        for (var i = 0; i < n; i++)
        {
            for (var dir = 0; dir < 4; dir++)
            {
                var j = links[i * 4 + dir];
                // Two cells of one column may pick the same neighbour, which can answer just one
                // of them. Cutting in place is fine, because a link that is answered is not
                // removed by this loop.
                if (j >= 0 && links[j * 4 + NavMesh.Opposite[dir]] != i)
                {
                    links[i * 4 + dir] = -1; // keep links symmetric
                }
            }
        }

        // 3. Erosion: how far each cell's nearest side or corner lies from the nearest edge (wall, ledge,
        // gap), in cells. The cells touching an edge are at 0: those beside it, and those whose four sides
        // are open but which touch an outside corner diagonally (kept, they let agents graze the corner).
        var dist = Rent<float>(n);
        for (var i = 0; i < n; i++)
        {
            // The order matters: TouchesCorner follows all four links unchecked, so it may run
            // only once border is false.
            var border = links[i * 4] < 0 || links[i * 4 + 1] < 0 || links[i * 4 + 2] < 0 || links[i * 4 + 3] < 0;
            dist[i] = border || TouchesCorner(links, i) ? 0f : float.MaxValue;
        }

        // Two sweeps spread the distances. In a long corridor five cells wide, the forward sweep
        // gives 0, 1, 2, 3, 0 across it, and the backward sweep lowers that to 0, 1, 2, 1, 0. Each
        // sweep visits cells so that the two side neighbours it reads are already updated.
        for (var pass = 0; pass < 2; pass++)
        {
            // Forward (from -x and -z) then backward (from +x and +z), with diagonals through linked pairs.
            var (a, b) = pass == 0 ? (1, 3) : (0, 2);
            for (var k = 0; k < n; k++)
            {
                var i = pass == 0 ? k : n - 1 - k;
                if (dist[i] == 0f)
                {
                    continue;
                }

                var best = dist[i];
                var na = links[i * 4 + a];
                var nb = links[i * 4 + b];
                if (na >= 0)
                {
                    // Adding 1 to float.MaxValue leaves it unchanged, so a neighbour not reached
                    // yet cannot win the minimum.
                    best = MathF.Min(best, dist[na] + 1f);
                    var diag1 = links[na * 4 + b];
                    var diag2 = links[na * 4 + NavMesh.Opposite[b]];
                    if (diag1 >= 0)
                    {
                        best = MathF.Min(best, dist[diag1] + 1.4142f);
                    }

                    if (diag2 >= 0)
                    {
                        best = MathF.Min(best, dist[diag2] + 1.4142f);
                    }
                }

                if (nb >= 0)
                {
                    best = MathF.Min(best, dist[nb] + 1f);
                    var diag3 = links[nb * 4];
                    var diag4 = links[nb * 4 + 1];
                    if (diag3 >= 0)
                    {
                        best = MathF.Min(best, dist[diag3] + 1.4142f);
                    }

                    if (diag4 >= 0)
                    {
                        best = MathF.Min(best, dist[diag4] + 1.4142f);
                    }
                }

                dist[i] = best;
            }
        }

        var keep = Rent<bool>(n);
        var kept = 0;
        for (var i = 0; i < n; i++)
        {
            // The small allowance keeps cells that lie exactly at the radius despite rounding.
            // With cell size 0.25 and radius 0.5, cells at distance 2 or more stay; with radius 0
            // all do.
            keep[i] = dist[i] * cs >= s.AgentRadius - 1e-4f;
            if (keep[i])
            {
                kept++;
            }
        }

        // 4. Compact the kept cells.
        var remap = Rent<int>(n);
        // Allocated rather than rented, because the mesh keeps this array after the bake.
        var newStart = new int[w * d + 1];
        // The mesh is created for exactly the kept cells, which is why they are counted first.
        var mesh = new NavMesh(s, version, origin, w, d, kept);
        var write = 0;
        for (var column = 0; column < w * d; column++)
        {
            newStart[column] = write;
            for (var i = columnStart[column]; i < columnStart[column + 1]; i++)
            {
                if (!keep[i])
                {
                    // Marks the cell as gone, which also closes its neighbours' links when they
                    // are translated below.
                    remap[i] = -1;
                    continue;
                }

                remap[i] = write;
                mesh.NodeY[write] = ys[i];
                mesh.NodeArea[write] = areas[i];
                mesh.NodeX[write] = xs[i];
                mesh.NodeZ[write] = zs[i];
                write++;
            }
        }

        newStart[w * d] = write;
        mesh.ColumnStart = newStart;
        for (var i = 0; i < n; i++)
        {
            if (remap[i] < 0)
            {
                continue;
            }

            for (var dir = 0; dir < 4; dir++)
            {
                var j = links[i * 4 + dir];
                // A link survives if both of its ends do, so links stay symmetric after erosion.
                mesh.Links[remap[i] * 4 + dir] = j >= 0 ? remap[j] : -1;
            }
        }

        ArrayPool<int>.Shared.Return(columnStart);
        ArrayPool<float>.Shared.Return(ys);
        ArrayPool<float>.Shared.Return(tops);
        ArrayPool<float>.Shared.Return(ceilings);
        ArrayPool<byte>.Shared.Return(areas);
        ArrayPool<int>.Shared.Return(xs);
        ArrayPool<int>.Shared.Return(zs);
        ArrayPool<int>.Shared.Return(links);
        ArrayPool<float>.Shared.Return(dist);
        ArrayPool<bool>.Shared.Return(keep);
        ArrayPool<int>.Shared.Return(remap);
        // Called last, once the cells, column starts and links are all in place.
        mesh.Finish();
        return mesh;
    }

    /// <summary>True when one of the cell's four diagonal neighbours cannot be reached both ways round.</summary>
    private static bool TouchesCorner(int[] links, int i)
    {
        // Needs all four links of the cell to be open. Each diagonal is reached by way of a and by
        // way of b, and both must end at the same cell: 12 and 12 is open ground, 12 and -1 is a
        // corner. The test for -1 catches two dead ends, which would otherwise compare as equal.
        for (var a = 0; a < 2; a++)
        {
            var na = links[i * 4 + a];
            for (var b = 2; b < 4; b++)
            {
                var nb = links[i * 4 + b];
                var viaA = links[na * 4 + b];
                if (viaA < 0 || viaA != links[nb * 4 + a])
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Solid matter from Min to Max. TopY is the height to stand at, which on a slope lies below
    /// Max; Walkable and Area describe the top surface.
    /// </summary>
    private readonly record struct HSpan(float Min, float Max, float TopY, bool Walkable, byte Area);

    /// <summary>
    /// The solid spans of every grid column, as linked lists (lowest first) in one pooled pool of spans:
    /// a level of a quarter of a million columns needs no list per column.
    /// </summary>
    private sealed class HeightField
    {
        public HeightField(int width, int depth)
        {
            Width = width;
            Depth = depth;
            Head = Rent<int>(width * depth);
            // Rented arrays come with old contents, and an unset head would be followed as a span
            // index.
            Array.Fill(Head, -1, 0, width * depth);
            Spans = Rent<HSpan>(1024);
            Next = Rent<int>(1024);
        }

        public int Width { get; }

        public int Depth { get; }

        /// <summary>Per column, its lowest span, or -1.</summary>
        public int[] Head;

        public HSpan[] Spans;

        /// <summary>Per span, the next one up its column, or -1.</summary>
        public int[] Next;

        /// <summary>Spans in use (the highest index handed out).</summary>
        public int SpanCount;

        /// <summary>
        /// First of the slots released by merges, chained through Next, or -1 when there are none.
        /// </summary>
        private int free = -1;

        /// <summary>
        /// Takes every span the new one meets out of the column, folds them into it and links the
        /// result back in. Spans of a column therefore stay apart by more than the tolerance and
        /// sorted by Min, which lets BuildMesh take the next span as the ceiling.
        /// </summary>
        public void Insert(int x, int z, HSpan span)
        {
            var column = z * Width + x;
            var merged = span;

            // Overlapping solids make one span; the higher top decides the surface. A merge can reach
            // spans it did not touch before, so scan again until nothing more joins.
            for (var joined = true; joined;)
            {
                joined = false;
                var prev = -1;
                for (var i = Head[column]; i >= 0;)
                {
                    var next = Next[i];
                    var s = Spans[i];
                    // Spans 0 to 1 and 1.005 to 2 are joined, since the gap is within the
                    // tolerance; one starting at 1.02 stays separate.
                    if (s.Min > merged.Max + MergeTolerance || s.Max < merged.Min - MergeTolerance)
                    {
                        prev = i;
                        i = next;
                        continue;
                    }

                    merged = Merge(s, merged);
                    joined = true;
                    if (prev < 0)
                    {
                        Head[column] = next;
                    }
                    else
                    {
                        Next[prev] = next;
                    }

                    // The slot's Next now serves the free chain, which is why the following span
                    // was read beforehand.
                    Next[i] = free;
                    free = i;
                    i = next;
                }
            }

            var slot = free;
            if (slot >= 0)
            {
                free = Next[slot];
            }
            else
            {
                // Both arrays must grow together, as a slot indexes the two of them.
                slot = SpanCount++;
                Grow(ref Spans, SpanCount);
                Grow(ref Next, SpanCount);
            }

            Spans[slot] = merged;
            var before = -1;
            var at = Head[column];
            while (at >= 0 && Spans[at].Min < merged.Min)
            {
                before = at;
                at = Next[at];
            }

            Next[slot] = at;
            if (before < 0)
            {
                Head[column] = slot;
            }
            else
            {
                Next[before] = slot;
            }
        }

        /// <summary>
        /// Gives the arrays back to the pool; the field must not be used afterwards.
        /// </summary>
        public void Return()
        {
            ArrayPool<int>.Shared.Return(Head);
            ArrayPool<HSpan>.Shared.Return(Spans);
            ArrayPool<int>.Shared.Return(Next);
        }

        /// <summary>
        /// The higher top brings its surface, walkability and area. For level tops a walkable one
        /// wins: a walkable 0 to 1 and a blocked 0.5 to 1.005 become a walkable 0 to 1.005. If both
        /// are alike, the span being inserted wins.
        /// </summary>
        private static HSpan Merge(HSpan s, HSpan merged)
        {
            var minY = MathF.Min(s.Min, merged.Min);
            HSpan top;
            if (s.Max > merged.Max + MergeTolerance)
            {
                top = s;
            }
            else if (merged.Max > s.Max + MergeTolerance)
            {
                top = merged;
            }
            else
            {
                top = merged.Walkable || !s.Walkable ? merged : s;
                top = top with { Max = MathF.Max(s.Max, merged.Max) };
            }

            return top with { Min = minY };
        }
    }

    /// <summary>
    /// One solid's columns, stored row by row over its bounding rectangle and reused from solid to
    /// solid to save renting.
    /// </summary>
    private sealed class ColumnScratch
    {
        public CellScratch[] Cells = Rent<CellScratch>(1024);

        public int X0;

        public int Z0;

        public int W;

        public int Count;

        public void Reset(int x0, int z0, int w, int h)
        {
            X0 = x0;
            Z0 = z0;
            W = w;
            Count = w * h;
            if (Cells.Length < Count)
            {
                // The old contents are not copied, since the whole range in use is cleared next.
                ArrayPool<CellScratch>.Shared.Return(Cells);
                Cells = Rent<CellScratch>(Count);
            }

            Array.Clear(Cells, 0, Count);
        }

        public void Return() => ArrayPool<CellScratch>.Shared.Return(Cells);

        /// <summary>
        /// Widens the column's span by one clipped triangle. The column must lie in the rectangle
        /// given to Reset, which Rasterize ensures by limiting its loops.
        /// </summary>
        public void Add(int x, int z, float min, float max, float topY, bool walkable)
        {
            ref var c = ref Cells[(z - Z0) * W + (x - X0)];
            if (!c.Touched)
            {
                c = new CellScratch { Touched = true, Min = min, Max = max, TopY = topY, Walkable = walkable };
                return;
            }

            c.Min = MathF.Min(c.Min, min);
            // A higher piece takes over the surface; lower ones, such as the underside, affect Min
            // alone.
            if (max > c.Max + MergeTolerance)
            {
                c.Max = max;
                c.TopY = topY;
                c.Walkable = walkable;
            }
            else if (max >= c.Max - MergeTolerance)
            {
                // Where a walkable top meets a steep side in the same column, both reach the same
                // height; the column stays walkable whichever comes first.
                if (walkable && !c.Walkable)
                {
                    c.TopY = topY;
                    c.Walkable = true;
                }

                c.Max = MathF.Max(c.Max, max);
            }
        }
    }

    private struct CellScratch
    {
        /// <summary>
        /// False after clearing, which marks the other fields as not yet set.
        /// </summary>
        public bool Touched;
        public float Min;
        public float Max;
        public float TopY;
        public bool Walkable;
    }
}
