using System.Numerics;
using Duskwend.Desktop.Rendering.Batching;
using Duskwend.Engine.Effects;
using Duskwend.Engine.UI;

namespace Duskwend.Desktop.Rendering.Effects;

/// <summary>The particles, trails and lines that share a blend and a texture: one draw call.</summary>
internal sealed class EffectGroup
{
    public ParticleBlend Blend;

    /// <summary>The texture, or null for the soft dot.</summary>
    public Sprite? Texture;

    public BatchVertex[] Vertices = new BatchVertex[1024];
    public ushort[] Indices = new ushort[1536];
    public int VertexCount;
    public int IndexCount;

    /// <summary>The GPU copy, owned by the drawing side.</summary>
    public IDisposable? Gpu;

    /// <summary>Room for vertices and indices more; false when the group is full (16-bit indices).</summary>
    public bool Reserve(int vertices, int indices)
    {
        if (VertexCount + vertices > MeshBatch.MaxSegmentVertices)
        {
            return false;
        }

        if (VertexCount + vertices > Vertices.Length)
        {
            Array.Resize(ref Vertices, Math.Max(Vertices.Length * 2, VertexCount + vertices));
        }

        if (IndexCount + indices > Indices.Length)
        {
            Array.Resize(ref Indices, Math.Max(Indices.Length * 2, IndexCount + indices));
        }

        return true;
    }
}

/// <summary>
/// Turns this frame's particles, trails and lines into camera-facing geometry, grouped by blend and
/// texture so that each group costs one draw call. The buffers grow to the busiest frame and are reused;
/// a steady frame allocates nothing.
/// </summary>
internal sealed class EffectBatches
{
    private readonly List<EffectGroup> groups = [];
    private Vector3[] points = new Vector3[64];
    private float[] widths = new float[64];
    private uint[] colors = new uint[64];
    private int used;

    /// <summary>The groups filled this frame.</summary>
    public int GroupCount => used;

    public EffectGroup Group(int index) => groups[index];

    /// <summary>Every group ever made, so the drawing side can release them.</summary>
    public IReadOnlyList<EffectGroup> AllGroups => groups;

    /// <summary>Quads dropped this frame because a group was full.</summary>
    public int Dropped { get; private set; }

    /// <summary>Builds the frame's groups as seen from eye with the camera's right and up.</summary>
    public void Build(EffectsSystem? effects, IReadOnlyList<LineRenderer> lines, Vector3 eye, Vector3 right, Vector3 up)
    {
        for (var i = 0; i < used; i++)
        {
            groups[i].VertexCount = 0;
            groups[i].IndexCount = 0;
        }

        used = 0;
        Dropped = 0;
        if (effects is not null)
        {
            var systems = effects.ParticleSystems;
            for (var i = 0; i < systems.Count; i++)
            {
                if (systems[i].IsActiveAndEnabled)
                {
                    AddParticles(systems[i], right, up);
                }
            }

            var trails = effects.Trails;
            for (var i = 0; i < trails.Count; i++)
            {
                if (trails[i].IsActiveAndEnabled)
                {
                    AddTrail(trails[i], eye);
                }
            }
        }

        for (var i = 0; i < lines.Count; i++)
        {
            AddLine(lines[i], eye);
        }
    }

    private void AddParticles(ParticleSystem system, Vector3 right, Vector3 up)
    {
        var particles = system.Particles;
        if (particles.Length == 0)
        {
            return;
        }

        var group = GroupFor(system.blend, system.texture);
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (p.Size <= 0f || p.Color.A <= 0f)
            {
                continue;
            }

            if (!group.Reserve(4, 6))
            {
                Dropped += particles.Length - i;
                return;
            }

            var first = group.VertexCount;
            EffectGeometry.Quad(group.Vertices.AsSpan(first, 4), p.Position, right, up, p.Size, p.Rotation, RenderItem.Pack(p.Color));
            EffectGeometry.QuadIndices(group.Indices.AsSpan(group.IndexCount, 6), first);
            group.VertexCount += 4;
            group.IndexCount += 6;
        }
    }

    private void AddTrail(TrailRenderer trail, Vector3 eye)
    {
        var trailPoints = trail.Points;
        var n = trailPoints.Length;
        // While it emits, the ribbon reaches the blade itself, not just the last point dropped.
        var head = trail.emitting ? trail.Transform.TransformPoint(trail.offset) : default;
        var withHead = trail.emitting && n > 0 && Vector3.DistanceSquared(head, trailPoints[n - 1].Position) > 1e-8f;
        var count = n + (withHead ? 1 : 0);
        if (count < 2)
        {
            return;
        }

        EnsurePoints(count);
        for (var i = 0; i < n; i++)
        {
            var age = trail.NormalizedAge(trailPoints[i]);
            points[i] = trailPoints[i].Position;
            widths[i] = MathF.Max(0f, trail.WidthAt(age));
            colors[i] = RenderItem.Pack(trail.ColorAt(age));
        }

        if (withHead)
        {
            points[n] = head;
            widths[n] = MathF.Max(0f, trail.WidthAt(0f));
            colors[n] = RenderItem.Pack(trail.ColorAt(0f));
        }

        AddRibbon(trail.blend, count, eye);
    }

    private void AddLine(LineRenderer line, Vector3 eye)
    {
        var n = line.PositionCount;
        var count = n + (line.loop && n > 2 ? 1 : 0);
        if (n < 2)
        {
            return;
        }

        EnsurePoints(count);
        for (var i = 0; i < count; i++)
        {
            var t = count > 1 ? (float)i / (count - 1) : 0f;
            points[i] = line.GetWorldPosition(i % n);
            widths[i] = MathF.Max(0f, line.WidthAt(t));
            colors[i] = RenderItem.Pack(line.ColorAt(t));
        }

        AddRibbon(line.blend, count, eye);
    }

    private void AddRibbon(ParticleBlend blend, int count, Vector3 eye)
    {
        var group = GroupFor(blend, null);
        if (!group.Reserve(count * 2, (count - 1) * 6))
        {
            Dropped += count;
            return;
        }

        var written = EffectGeometry.Ribbon(
            points.AsSpan(0, count), widths.AsSpan(0, count), colors.AsSpan(0, count), eye,
            group.Vertices.AsSpan(group.VertexCount), group.Indices.AsSpan(group.IndexCount), group.VertexCount, out var indexCount);
        group.VertexCount += written;
        group.IndexCount += indexCount;
    }

    private void EnsurePoints(int count)
    {
        if (points.Length < count)
        {
            var size = Math.Max(count, points.Length * 2);
            points = new Vector3[size];
            widths = new float[size];
            colors = new uint[size];
        }
    }

    private EffectGroup GroupFor(ParticleBlend blend, Sprite? texture)
    {
        for (var i = 0; i < used; i++)
        {
            if (groups[i].Blend == blend && ReferenceEquals(groups[i].Texture, texture))
            {
                return groups[i];
            }
        }

        if (used == groups.Count)
        {
            groups.Add(new EffectGroup());
        }

        var group = groups[used++];
        group.Blend = blend;
        group.Texture = texture;
        group.VertexCount = 0;
        group.IndexCount = 0;
        return group;
    }
}
