using System.Numerics;
using Duskwend.Desktop.Rendering.Culling;
using Duskwend.Desktop.Rendering.Geometry;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Rendering;

namespace Duskwend.Desktop.Rendering.Batching;

/// <summary>
/// What the renderer keeps of one mesh renderer: the settings it was last drawn with, its world matrix and
/// bounds, and how long it has stood still (things that stand still get merged into the static batch).
/// </summary>
internal sealed class RenderItem
{
    public RenderItem(MeshRenderer renderer) => Renderer = renderer;

    public MeshRenderer Renderer { get; }

    public int TransformVersion = int.MinValue;
    public PrimitiveMesh Mesh;
    public Vector3 Size;
    public Vector3 Offset;
    public Vector3 Rotation;
    public Color Color;
    public Color Emission;
    public bool CastShadows;

    public Matrix4x4 MeshToWorld;
    public Matrix4x4 NormalMatrix;
    public bool Mirrored;
    public Bounds WorldBounds;
    public uint PackedColor;
    public uint PackedEmission;

    /// <summary>Frames in a row without a change.</summary>
    public int StillFrames;

    /// <summary>True once it has changed after it first appeared; such things wait longer before they count as static.</summary>
    public bool HasMoved;

    /// <summary>The static chunk it was merged into, or null while it is drawn as a moving thing.</summary>
    public StaticChunk? Chunk;

    public long SeenFrame;

    public bool Transparent => Color.A < 0.999f;

    /// <summary>Compares the renderer with the last snapshot and refreshes it; true when anything changed.</summary>
    public bool Refresh()
    {
        var r = Renderer;
        var version = r.Transform.Version;
        if (version == TransformVersion && r.mesh == Mesh && r.size == Size && r.offset == Offset && r.rotation == Rotation &&
            r.color == Color && r.emission == Emission && r.castShadows == CastShadows)
        {
            return false;
        }

        TransformVersion = version;
        Mesh = r.mesh;
        Size = r.size;
        Offset = r.offset;
        Rotation = r.rotation;
        Color = r.color;
        Emission = r.emission;
        CastShadows = r.castShadows;
        MeshToWorld = r.MeshToWorld;
        Mirrored = CoordinateSpace.Mirrors(MeshToWorld);
        var linear = MeshToWorld with { M41 = 0f, M42 = 0f, M43 = 0f };
        NormalMatrix = Matrix4x4.Invert(linear, out var inverse) ? Matrix4x4.Transpose(inverse) : linear;
        var geometry = PrimitiveGeometry.Of(Mesh);
        WorldBounds = Bounds.Transform(geometry.BoundsMin, geometry.BoundsMax, MeshToWorld);
        PackedColor = Pack(Color);
        PackedEmission = Pack(Emission);
        return true;
    }

    /// <summary>A colour as RGBA8 with red in the lowest byte, the order the GPU reads the bytes in.</summary>
    public static uint Pack(Color c)
    {
        static uint Byte(float v) => (uint)MathF.Round(Mathx.Clamp01(float.IsNaN(v) ? 0f : v) * 255f);
        return Byte(c.R) | (Byte(c.G) << 8) | (Byte(c.B) << 16) | (Byte(c.A) << 24);
    }
}
