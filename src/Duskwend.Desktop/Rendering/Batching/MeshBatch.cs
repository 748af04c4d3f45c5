using System.Numerics;
using System.Runtime.InteropServices;
using Duskwend.Desktop.Rendering.Culling;
using Duskwend.Desktop.Rendering.Geometry;

namespace Duskwend.Desktop.Rendering.Batching;

/// <summary>One vertex as the GPU reads it: 32 bytes, world space, colour and glow packed as RGBA8.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct BatchVertex
{
    /// <summary>Size in bytes; the vertex layout on the GPU side uses it as the stride.</summary>
    public const int Size = 32;

    /// <summary>World position.</summary>
    public Vector3 Position;

    /// <summary>World normal, unit length.</summary>
    public Vector3 Normal;

    /// <summary>Surface colour, RGBA8 (R in the lowest byte).</summary>
    public uint Color;

    /// <summary>Emitted light, RGBA8.</summary>
    public uint Emission;
}

/// <summary>
/// A run of at most 65535 vertices with 16-bit indices, the most one indexed draw can address.
/// Shadow casters come first, so the shadow pass draws the first <see cref="CasterIndexCount"/> indices only;
/// casters that only the sun sees come before them all, so the camera's view starts at <see cref="ViewFirstIndex"/>.
/// </summary>
internal sealed class BatchSegment
{
    public BatchVertex[] Vertices = new BatchVertex[1024];
    public ushort[] Indices = new ushort[2048];
    public int VertexCount;
    public int IndexCount;
    public int CasterIndexCount;

    /// <summary>The first index the camera's view draws; the ones before it belong to casters only the sun sees.</summary>
    public int ViewFirstIndex;

    public Bounds Bounds = Bounds.Empty;
    public Bounds CasterBounds = Bounds.Empty;

    /// <summary>The box round what the camera's view draws (from <see cref="ViewFirstIndex"/> on).</summary>
    public Bounds ViewBounds = Bounds.Empty;

    /// <summary>Indices the camera's view draws.</summary>
    public int ViewIndexCount => IndexCount - ViewFirstIndex;

    /// <summary>Bumped whenever the contents change; the GPU copy re-uploads when it lags behind.</summary>
    public int Version;

    /// <summary>The GPU copy, owned by the drawing side.</summary>
    public IDisposable? Gpu;

    public void Reset()
    {
        VertexCount = 0;
        IndexCount = 0;
        CasterIndexCount = 0;
        ViewFirstIndex = 0;
        Bounds = Bounds.Empty;
        CasterBounds = Bounds.Empty;
        ViewBounds = Bounds.Empty;
    }
}

/// <summary>
/// Many mesh renderers merged into a few big vertex arrays in world space, so that a whole chunk of level
/// (or every moving part of every character) costs one draw call per segment instead of one per part.
/// Fill it with <see cref="Begin"/>, the casters, <see cref="EndCasters"/>, the rest, then <see cref="End"/>;
/// casters that only the sun sees go first, between <see cref="BeginLightOnly"/> and <see cref="EndLightOnly"/>.
/// </summary>
internal sealed class MeshBatch
{
    /// <summary>The most vertices one segment holds (16-bit indices).</summary>
    public const int MaxSegmentVertices = 65535;

    private readonly List<BatchSegment> segments = [];
    private int used;
    private bool castersDone;
    private bool lightOnly;

    /// <summary>The segments in use after <see cref="End"/>.</summary>
    public int SegmentCount => used;

    /// <summary>The segment at an index below <see cref="SegmentCount"/>.</summary>
    public BatchSegment Segment(int index) => segments[index];

    /// <summary>Every segment ever made, used or not, so the drawing side can release them.</summary>
    public IReadOnlyList<BatchSegment> AllSegments => segments;

    /// <summary>Triangles in use.</summary>
    public int TriangleCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < used; i++)
            {
                n += segments[i].IndexCount / 3;
            }

            return n;
        }
    }

    /// <summary>Starts filling; previous contents are dropped but their arrays are kept.</summary>
    public void Begin()
    {
        for (var i = 0; i < segments.Count; i++)
        {
            segments[i].Reset();
        }

        used = 0;
        castersDone = false;
        lightOnly = false;
    }

    /// <summary>Right after <see cref="Begin"/>: the casters added until <see cref="EndLightOnly"/> are for the sun's view only.</summary>
    public void BeginLightOnly() => lightOnly = true;

    /// <summary>Ends the casters only the sun sees: the camera's view starts here.</summary>
    public void EndLightOnly()
    {
        if (used > 0)
        {
            var s = segments[used - 1];
            s.ViewFirstIndex = s.IndexCount;
        }

        lightOnly = false;
    }

    /// <summary>Marks the end of the shadow casters.</summary>
    public void EndCasters()
    {
        if (used > 0)
        {
            var s = segments[used - 1];
            s.CasterIndexCount = s.IndexCount;
        }

        castersDone = true;
    }

    /// <summary>Finishes filling and bumps the versions of the segments in use.</summary>
    public void End()
    {
        if (!castersDone)
        {
            EndCasters();
        }

        for (var i = 0; i < used; i++)
        {
            segments[i].Version++;
        }
    }

    /// <summary>Adds one renderer's mesh in world space, in the coarser geometry when asked (far or small).</summary>
    public void Add(RenderItem item, bool coarse = false)
    {
        var geometry = coarse ? PrimitiveGeometry.OfCoarse(item.Mesh) : PrimitiveGeometry.Of(item.Mesh);
        var segment = SegmentFor(geometry.VertexCount, geometry.Indices.Length);
        var baseVertex = segment.VertexCount;
        var vertices = segment.Vertices;
        var model = item.MeshToWorld;
        var normalMatrix = item.NormalMatrix;
        var color = item.PackedColor;
        var emission = item.PackedEmission;
        var positions = geometry.Positions;
        var normals = geometry.Normals;
        for (var i = 0; i < positions.Length; i++)
        {
            ref var v = ref vertices[baseVertex + i];
            v.Position = Vector3.Transform(positions[i], model);
            var n = Vector3.TransformNormal(normals[i], normalMatrix);
            var lengthSquared = n.LengthSquared();
            v.Normal = lengthSquared > 1e-20f ? n / MathF.Sqrt(lengthSquared) : Vector3.UnitY;
            v.Color = color;
            v.Emission = emission;
        }

        var indices = segment.Indices;
        var source = geometry.Indices;
        var at = segment.IndexCount;
        if (item.Mirrored)
        {
            for (var i = 0; i < source.Length; i += 3)
            {
                indices[at + i] = (ushort)(baseVertex + source[i]);
                indices[at + i + 1] = (ushort)(baseVertex + source[i + 2]);
                indices[at + i + 2] = (ushort)(baseVertex + source[i + 1]);
            }
        }
        else
        {
            for (var i = 0; i < source.Length; i++)
            {
                indices[at + i] = (ushort)(baseVertex + source[i]);
            }
        }

        segment.VertexCount += positions.Length;
        segment.IndexCount += source.Length;
        segment.Bounds.Encapsulate(item.WorldBounds);
        if (!castersDone)
        {
            segment.CasterBounds.Encapsulate(item.WorldBounds);
        }

        if (!lightOnly)
        {
            segment.ViewBounds.Encapsulate(item.WorldBounds);
        }
    }

    private BatchSegment SegmentFor(int vertexCount, int indexCount)
    {
        if (used == 0 || segments[used - 1].VertexCount + vertexCount > MaxSegmentVertices)
        {
            if (used > 0 && !castersDone)
            {
                var full = segments[used - 1];
                full.CasterIndexCount = full.IndexCount;
                if (lightOnly)
                {
                    full.ViewFirstIndex = full.IndexCount;
                }
            }

            if (used == segments.Count)
            {
                segments.Add(new BatchSegment());
            }

            used++;
        }

        var segment = segments[used - 1];
        if (segment.VertexCount + vertexCount > segment.Vertices.Length)
        {
            Array.Resize(ref segment.Vertices, Math.Max(segment.Vertices.Length * 2, segment.VertexCount + vertexCount));
        }

        if (segment.IndexCount + indexCount > segment.Indices.Length)
        {
            Array.Resize(ref segment.Indices, Math.Max(segment.Indices.Length * 2, segment.IndexCount + indexCount));
        }

        return segment;
    }
}
