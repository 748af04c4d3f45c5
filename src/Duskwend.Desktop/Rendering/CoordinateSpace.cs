using System.Numerics;

namespace Duskwend.Desktop.Rendering;

/// <summary>
/// The one place where the engine's left-handed world (Y up, +Z forward, +X right) meets OpenGL's
/// right-handed view space (camera looking down -Z). The view matrix flips Z; everything before it
/// (geometry, lights, fog, culling) stays in engine coordinates. All matrices are System.Numerics row-vector
/// matrices (point * matrix); <see cref="ToGl"/> turns one into what a GLSL uniform expects.
/// </summary>
internal static class CoordinateSpace
{
    /// <summary>
    /// A view matrix for a camera at eye with the given engine-space basis. The flip of Z makes it a
    /// reflection, which is why engine geometry is wound the other way round (see <see cref="WindForEngine"/>).
    /// </summary>
    public static Matrix4x4 View(Vector3 eye, Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        // Left-handed: right = up x forward.
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        return new Matrix4x4(
            r.X, u.X, -f.X, 0f,
            r.Y, u.Y, -f.Y, 0f,
            r.Z, u.Z, -f.Z, 0f,
            -Vector3.Dot(r, eye), -Vector3.Dot(u, eye), Vector3.Dot(f, eye), 1f);
    }

    /// <summary>A view matrix looking from eye at target.</summary>
    public static Matrix4x4 LookAt(Vector3 eye, Vector3 target, Vector3 up)
    {
        var forward = target - eye;
        if (forward.LengthSquared() < 1e-12f)
        {
            forward = Vector3.UnitZ;
        }

        if (MathF.Abs(Vector3.Dot(Vector3.Normalize(forward), Vector3.Normalize(up))) > 0.999f)
        {
            up = MathF.Abs(forward.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        }

        return View(eye, forward, up);
    }

    /// <summary>An OpenGL perspective projection (clip depth -w..w), vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        var range = near - far;
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / range, -1f,
            0f, 0f, 2f * far * near / range, 0f);
    }

    /// <summary>An OpenGL orthographic projection of a box in view space.</summary>
    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far)
    {
        return new Matrix4x4(
            2f / (right - left), 0f, 0f, 0f,
            0f, 2f / (top - bottom), 0f, 0f,
            0f, 0f, -2f / (far - near), 0f,
            -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1f);
    }

    /// <summary>A point through a view-projection into normalised device coordinates.</summary>
    public static Vector3 ToNdc(Vector3 point, Matrix4x4 viewProjection)
    {
        var clip = Vector4.Transform(new Vector4(point, 1f), viewProjection);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    /// <summary>
    /// The matrix in the layout raylib's uniform upload expects: it stores column-vector matrices, so the
    /// row-vector matrix goes over transposed.
    /// </summary>
    public static Matrix4x4 ToGl(Matrix4x4 rowVectorMatrix) => Matrix4x4.Transpose(rowVectorMatrix);

    /// <summary>
    /// Orders each triangle so that, after the Z flip of <see cref="View"/>, a face turned towards the camera is
    /// counter-clockwise on screen (OpenGL's front face). In engine coordinates that means the triangle's
    /// right-hand-rule normal points into the surface.
    /// </summary>
    public static void WindForEngine(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, Span<ushort> indices)
    {
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var a = indices[i];
            var b = indices[i + 1];
            var c = indices[i + 2];
            var geometric = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            var outward = normals[a] + normals[b] + normals[c];
            if (Vector3.Dot(geometric, outward) > 0f)
            {
                indices[i + 1] = c;
                indices[i + 2] = b;
            }
        }
    }

    /// <summary>True when a transform mirrors space, so its triangles must be drawn in reverse order.</summary>
    public static bool Mirrors(in Matrix4x4 m) => m.GetDeterminant() < 0f;
}
