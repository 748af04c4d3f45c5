using System.Numerics;
using Duskwend.Desktop.Rendering.Batching;

namespace Duskwend.Desktop.Rendering.Effects;

/// <summary>
/// Camera-facing quads and ribbons in world space, written into <see cref="BatchVertex"/> runs. The effect
/// program reads the texture coordinate from the normal slot (x, y); faces are drawn from both sides.
/// </summary>
internal static class EffectGeometry
{
    /// <summary>
    /// One particle: a square of side size round centre in the plane of the camera's right and up, turned by
    /// rotation degrees about the view axis. Writes 4 vertices.
    /// </summary>
    public static void Quad(Span<BatchVertex> vertices, Vector3 centre, Vector3 right, Vector3 up, float size, float rotationDegrees, uint color)
    {
        var half = size * 0.5f;
        var (sin, cos) = MathF.SinCos(rotationDegrees * (MathF.PI / 180f));
        var r = (right * cos + up * sin) * half;
        var u = (up * cos - right * sin) * half;
        vertices[0] = new BatchVertex { Position = centre - r - u, Normal = new Vector3(0f, 1f, 0f), Color = color };
        vertices[1] = new BatchVertex { Position = centre + r - u, Normal = new Vector3(1f, 1f, 0f), Color = color };
        vertices[2] = new BatchVertex { Position = centre + r + u, Normal = new Vector3(1f, 0f, 0f), Color = color };
        vertices[3] = new BatchVertex { Position = centre - r + u, Normal = new Vector3(0f, 0f, 0f), Color = color };
    }

    /// <summary>The two triangles of quad number q in a run of quads.</summary>
    public static void QuadIndices(Span<ushort> indices, int firstVertex)
    {
        indices[0] = (ushort)firstVertex;
        indices[1] = (ushort)(firstVertex + 1);
        indices[2] = (ushort)(firstVertex + 2);
        indices[3] = (ushort)firstVertex;
        indices[4] = (ushort)(firstVertex + 2);
        indices[5] = (ushort)(firstVertex + 3);
    }

    /// <summary>
    /// A strip through points that always shows its face to the eye: each point becomes two vertices set apart
    /// across the line, perpendicular to both the line and the view. Texture u runs across (0 to 1), v is the
    /// middle row, so the soft dot gives the ribbon soft edges. Returns the vertices written (2 per point);
    /// indices get 6 per segment, numbered from firstVertex.
    /// </summary>
    public static int Ribbon(
        ReadOnlySpan<Vector3> points, ReadOnlySpan<float> widths, ReadOnlySpan<uint> colors, Vector3 eye,
        Span<BatchVertex> vertices, Span<ushort> indices, int firstVertex, out int indexCount)
    {
        indexCount = 0;
        var n = points.Length;
        if (n < 2)
        {
            return 0;
        }

        var previousSide = Vector3.Zero;
        for (var i = 0; i < n; i++)
        {
            var p = points[i];
            var tangent = points[Math.Min(i + 1, n - 1)] - points[Math.Max(i - 1, 0)];
            var side = Vector3.Cross(tangent, eye - p);
            var length = side.Length();
            if (length > 1e-6f)
            {
                side /= length;
                // Keep the strip from twisting over itself where the line turns towards the eye.
                if (i > 0 && Vector3.Dot(side, previousSide) < 0f)
                {
                    side = -side;
                }
            }
            else
            {
                side = previousSide;
            }

            previousSide = side;
            var half = side * (widths[i] * 0.5f);
            vertices[i * 2] = new BatchVertex { Position = p - half, Normal = new Vector3(0f, 0.5f, 0f), Color = colors[i] };
            vertices[i * 2 + 1] = new BatchVertex { Position = p + half, Normal = new Vector3(1f, 0.5f, 0f), Color = colors[i] };
        }

        for (var i = 0; i < n - 1; i++)
        {
            var a = firstVertex + i * 2;
            indices[indexCount++] = (ushort)a;
            indices[indexCount++] = (ushort)(a + 1);
            indices[indexCount++] = (ushort)(a + 2);
            indices[indexCount++] = (ushort)(a + 1);
            indices[indexCount++] = (ushort)(a + 3);
            indices[indexCount++] = (ushort)(a + 2);
        }

        return n * 2;
    }
}
