using System.Numerics;
using Duskwend.Engine.Rendering;

namespace Duskwend.Desktop.Rendering.Geometry;

/// <summary>
/// The vertex data of one primitive in its own space, at the sizes <see cref="PrimitiveMesh"/> documents.
/// Built once on the CPU; batches copy it into world space, so the GPU never needs one mesh per primitive.
/// </summary>
internal sealed class PrimitiveGeometry
{
    private PrimitiveGeometry(PrimitiveMesh kind, Vector3[] positions, Vector3[] normals, ushort[] indices)
    {
        Kind = kind;
        Positions = positions;
        Normals = normals;
        Indices = indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        BoundsMin = min;
        BoundsMax = max;
    }

    /// <summary>Which primitive this is.</summary>
    public PrimitiveMesh Kind { get; }

    /// <summary>Vertex positions in mesh space.</summary>
    public Vector3[] Positions { get; }

    /// <summary>Unit vertex normals, pointing out of the surface.</summary>
    public Vector3[] Normals { get; }

    /// <summary>Triangle indices, wound for the engine's handedness (see <see cref="CoordinateSpace"/>).</summary>
    public ushort[] Indices { get; }

    /// <summary>The smallest corner of the mesh's bounding box.</summary>
    public Vector3 BoundsMin { get; }

    /// <summary>The largest corner of the mesh's bounding box.</summary>
    public Vector3 BoundsMax { get; }

    /// <summary>Vertex count.</summary>
    public int VertexCount => Positions.Length;

    /// <summary>Segments round the round primitives: smooth enough under the lighting, cheap on a software rasteriser.</summary>
    public const int Segments = 8;

    /// <summary>
    /// Rings from pole to pole of spheres and capsules: 45 degree steps, the same as round the middle. Characters
    /// are mostly capsules and spheres, and each ring fewer saves the software rasteriser a sixth of their triangles.
    /// </summary>
    public const int Rings = 4;

    /// <summary>Segments round the round primitives of the coarser set (far moving meshes, small still ones).</summary>
    public const int CoarseSegments = 6;

    private static readonly PrimitiveGeometry[] All = BuildAll(Segments, Rings);
    private static readonly PrimitiveGeometry[] Coarse = BuildAll(CoarseSegments, Rings);

    /// <summary>The shared geometry of a primitive.</summary>
    public static PrimitiveGeometry Of(PrimitiveMesh mesh) => Pick(All, mesh);

    /// <summary>
    /// The coarser geometry for a mesh far from the camera or small: round primitives with fewer segments (a quarter
    /// fewer triangles, a little narrower along Z); the flat ones are the same as <see cref="Of"/>'s.
    /// </summary>
    public static PrimitiveGeometry OfCoarse(PrimitiveMesh mesh) => Pick(Coarse, mesh);

    private static PrimitiveGeometry Pick(PrimitiveGeometry[] set, PrimitiveMesh mesh)
    {
        var index = (int)mesh;
        return (uint)index < (uint)set.Length ? set[index] : set[(int)PrimitiveMesh.Box];
    }

    private static PrimitiveGeometry[] BuildAll(int segments, int rings)
    {
        var kinds = Enum.GetValues<PrimitiveMesh>();
        var result = new PrimitiveGeometry[kinds.Length];
        foreach (var kind in kinds)
        {
            result[(int)kind] = Build(kind, segments, rings);
        }

        return result;
    }

    private static PrimitiveGeometry Build(PrimitiveMesh kind, int segments, int rings)
    {
        var b = new Builder();
        switch (kind)
        {
            case PrimitiveMesh.Sphere:
                b.Sphere(0.5f, 0f, segments, rings);
                break;
            case PrimitiveMesh.Capsule:
                b.Sphere(0.5f, 0.5f, segments, rings);
                break;
            case PrimitiveMesh.Cylinder:
                b.Cylinder(0.5f, 0.5f, segments);
                break;
            case PrimitiveMesh.Cone:
                b.Cylinder(0.5f, 0f, segments);
                break;
            case PrimitiveMesh.Plane:
                b.Quad(new(-0.5f, 0f, -0.5f), new(0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f), new(-0.5f, 0f, 0.5f), Vector3.UnitY);
                break;
            case PrimitiveMesh.Wedge:
                b.Wedge();
                break;
            default:
                b.Box();
                break;
        }

        return b.Finish(kind);
    }

    private sealed class Builder
    {
        private readonly List<Vector3> positions = [];
        private readonly List<Vector3> normals = [];
        private readonly List<ushort> indices = [];

        public PrimitiveGeometry Finish(PrimitiveMesh kind)
        {
            var p = positions.ToArray();
            var n = normals.ToArray();
            var idx = indices.ToArray();
            CoordinateSpace.WindForEngine(p, n, idx);
            return new PrimitiveGeometry(kind, p, n, idx);
        }

        private ushort Vertex(Vector3 position, Vector3 normal)
        {
            positions.Add(position);
            normals.Add(Vector3.Normalize(normal));
            return (ushort)(positions.Count - 1);
        }

        private void Triangle(ushort a, ushort b, ushort c)
        {
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            var ia = Vertex(a, normal);
            var ib = Vertex(b, normal);
            var ic = Vertex(c, normal);
            var id = Vertex(d, normal);
            Triangle(ia, ib, ic);
            Triangle(ia, ic, id);
        }

        public void Box()
        {
            const float h = 0.5f;
            Quad(new(h, -h, -h), new(h, h, -h), new(h, h, h), new(h, -h, h), Vector3.UnitX);
            Quad(new(-h, -h, -h), new(-h, -h, h), new(-h, h, h), new(-h, h, -h), -Vector3.UnitX);
            Quad(new(-h, h, -h), new(-h, h, h), new(h, h, h), new(h, h, -h), Vector3.UnitY);
            Quad(new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), new(-h, -h, h), -Vector3.UnitY);
            Quad(new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h), Vector3.UnitZ);
            Quad(new(-h, -h, -h), new(-h, h, -h), new(h, h, -h), new(h, -h, -h), -Vector3.UnitZ);
        }

        public void Wedge()
        {
            const float h = 0.5f;
            // Low edge along -Z on the ground, high edge along +Z at the top.
            Quad(new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), new(-h, -h, h), -Vector3.UnitY);
            Quad(new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h), Vector3.UnitZ);
            Quad(new(-h, -h, -h), new(-h, h, h), new(h, h, h), new(h, -h, -h), new Vector3(0f, 1f, -1f));
            foreach (var x in (ReadOnlySpan<float>)[-h, h])
            {
                var normal = new Vector3(MathF.Sign(x), 0f, 0f);
                Triangle(Vertex(new(x, -h, -h), normal), Vertex(new(x, -h, h), normal), Vertex(new(x, h, h), normal));
            }
        }

        /// <summary>A UV sphere; a positive stretch pulls the hemispheres apart into a capsule.</summary>
        public void Sphere(float radius, float stretch, int segments, int rings)
        {
            var start = positions.Count;
            var half = rings / 2;
            // The equator ring appears twice when stretched, once for each hemisphere.
            var ringCount = stretch > 0f ? rings + 2 : rings + 1;
            for (var r = 0; r < ringCount; r++)
            {
                var ring = stretch > 0f && r > half ? r - 1 : r;
                var phi = MathF.PI * ring / rings;
                var y = MathF.Cos(phi);
                var ringRadius = MathF.Sin(phi);
                var offset = stretch > 0f ? (r <= half ? stretch : -stretch) : 0f;
                for (var s = 0; s <= segments; s++)
                {
                    var theta = 2f * MathF.PI * s / segments;
                    var normal = new Vector3(ringRadius * MathF.Cos(theta), y, ringRadius * MathF.Sin(theta));
                    Vertex(normal * radius + new Vector3(0f, offset, 0f), normal);
                }
            }

            for (var r = 0; r < ringCount - 1; r++)
            {
                for (var s = 0; s < segments; s++)
                {
                    var a = (ushort)(start + r * (segments + 1) + s);
                    var b = (ushort)(a + segments + 1);
                    if (r != 0)
                    {
                        Triangle(a, b, (ushort)(a + 1));
                    }

                    if (r != ringCount - 2)
                    {
                        Triangle((ushort)(a + 1), b, (ushort)(b + 1));
                    }
                }
            }
        }

        /// <summary>A cylinder from y -0.5 to 0.5; a top radius of 0 makes a cone.</summary>
        public void Cylinder(float bottomRadius, float topRadius, int segments)
        {
            const float h = 0.5f;
            // Side normals lean outward by the slope so cones shade smoothly.
            var slope = (bottomRadius - topRadius) / (2f * h);
            var side = positions.Count;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Cos(theta), 0f, MathF.Sin(theta));
                var normal = dir + new Vector3(0f, slope, 0f);
                // A cone's tip gets one vertex per segment, so each face keeps its own normal there.
                var tipTheta = topRadius > 0f ? theta : 2f * MathF.PI * (s + 0.5f) / segments;
                var tipNormal = topRadius > 0f ? normal : new Vector3(MathF.Cos(tipTheta), slope, MathF.Sin(tipTheta));
                Vertex(dir * bottomRadius + new Vector3(0f, -h, 0f), normal);
                Vertex(dir * topRadius + new Vector3(0f, h, 0f), tipNormal);
            }

            for (var s = 0; s < segments; s++)
            {
                var a = (ushort)(side + s * 2);
                Triangle(a, (ushort)(a + 1), (ushort)(a + 2));
                if (topRadius > 0f)
                {
                    Triangle((ushort)(a + 1), (ushort)(a + 3), (ushort)(a + 2));
                }
            }

            Cap(bottomRadius, -h, -Vector3.UnitY, segments);
            if (topRadius > 0f)
            {
                Cap(topRadius, h, Vector3.UnitY, segments);
            }
        }

        private void Cap(float radius, float y, Vector3 normal, int segments)
        {
            var centre = Vertex(new Vector3(0f, y, 0f), normal);
            var rim = positions.Count;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                Vertex(new Vector3(MathF.Cos(theta) * radius, y, MathF.Sin(theta) * radius), normal);
            }

            for (var s = 0; s < segments; s++)
            {
                Triangle(centre, (ushort)(rim + s), (ushort)(rim + s + 1));
            }
        }
    }
}
