/*
 * Keeps one indexed triangle mesh in GPU memory and draws ranges of it. Upload copies vertices and
 * indices into the buffers, first calling Create when none exist or either is too small; Draw then
 * issues part of the index buffer and adds to the caller's DrawStats. Create begins with Dispose,
 * so a mesh can be uploaded again after disposal. These calls need a current OpenGL context.
 */
using Duskwend.Desktop.Rendering.Batching;
using Raylib_cs;

namespace Duskwend.Desktop.Rendering.Gpu;

/// <summary>
/// A vertex array with one interleaved vertex buffer of <see cref="BatchVertex"/> and a 16-bit index buffer.
/// Dynamic meshes keep their buffers and overwrite them; they grow (and never shrink) when a frame needs more.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    /// <summary>Attribute locations; the shaders declare the same numbers.</summary>
    public const uint PositionLocation = 0;
    /// <summary>
    /// Location 1 is skipped, so these numbers are not consecutive.
    /// </summary>
    public const uint NormalLocation = 2;
    public const uint ColorLocation = 3;
    public const uint EmissionLocation = 4;

    private readonly bool dynamic;
    private uint vao;
    private uint vbo;
    private uint ebo;
    private int vertexCapacity;
    private int indexCapacity;

    public GpuMesh(bool dynamic) => this.dynamic = dynamic;

    /// <summary>The batch segment version last uploaded.</summary>
    public int UploadedVersion { get; set; } = -1;

    /// <summary>
    /// Replaces the contents from offset 0. Growing resets UploadedVersion to -1 through Create and
    /// Dispose, so record the new version after this call.
    /// </summary>
    public void Upload(ReadOnlySpan<BatchVertex> vertices, ReadOnlySpan<ushort> indices)
    {
        if (vao == 0 || vertices.Length > vertexCapacity || indices.Length > indexCapacity)
        {
            // Dynamic buffers get half as much room again, with a floor: 1000 vertices reserve
            // 4096, 4000 reserve 6000. Static ones fit exactly.
            var vertexRoom = dynamic ? Math.Max(vertices.Length * 3 / 2, 4096) : vertices.Length;
            var indexRoom = dynamic ? Math.Max(indices.Length * 3 / 2, 8192) : indices.Length;
            Create(Math.Max(1, vertexRoom), Math.Max(3, indexRoom));
        }

        // The index buffer binding belongs to the bound vertex array, so this mesh's own must be
        // bound before its indices are updated.
        Rlgl.EnableVertexArray(vao);
        fixed (BatchVertex* v = vertices)
        {
            Rlgl.UpdateVertexBuffer(vbo, v, vertices.Length * BatchVertex.Size, 0);
        }

        fixed (ushort* i = indices)
        {
            Rlgl.UpdateVertexBufferElements(ebo, i, indices.Length * sizeof(ushort), 0);
        }

        Rlgl.DisableVertexArray();
    }

    /// <summary>Draws a run of triangles by index.</summary>
    public void Draw(int firstIndex, int indexCount, DrawStats stats)
    {
        if (vao == 0 || indexCount <= 0)
        {
            return;
        }

        Rlgl.EnableVertexArray(vao);
        Rlgl.DrawVertexArrayElements(firstIndex, indexCount, null);
        Rlgl.DisableVertexArray();
        stats.DrawCalls++;
        stats.Triangles += indexCount / 3;
    }

    public void Dispose()
    {
        if (vao != 0)
        {
            Rlgl.UnloadVertexBuffer(vbo);
            Rlgl.UnloadVertexBuffer(ebo);
            Rlgl.UnloadVertexArray(vao);
            vao = vbo = ebo = 0;
        }

        UploadedVersion = -1;
    }

    private void Create(int vertices, int indices)
    {
        Dispose();
        vertexCapacity = vertices;
        indexCapacity = indices;
        vao = Rlgl.LoadVertexArray();
        if (vao == 0)
        {
            throw new GraphicsException("the driver has no vertex array objects (OpenGL 3.3 is needed)");
        }

        // While bound, the vertex array records the attribute layout and index buffer, which is
        // why Draw binds nothing else.
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, vertices * BatchVertex.Size, dynamic);
        Rlgl.SetVertexAttribute(PositionLocation, 3, Rlgl.FLOAT, false, BatchVertex.Size, 0);
        Rlgl.EnableVertexAttribute(PositionLocation);
        Rlgl.SetVertexAttribute(NormalLocation, 3, Rlgl.FLOAT, false, BatchVertex.Size, 12);
        Rlgl.EnableVertexAttribute(NormalLocation);
        // Four bytes normalised to 0..1 (255 reads as 1.0), at offset 24 after two 12-byte
        // vectors.
        Rlgl.SetVertexAttribute(ColorLocation, 4, Rlgl.UNSIGNED_BYTE, true, BatchVertex.Size, 24);
        Rlgl.EnableVertexAttribute(ColorLocation);
        Rlgl.SetVertexAttribute(EmissionLocation, 4, Rlgl.UNSIGNED_BYTE, true, BatchVertex.Size, 28);
        Rlgl.EnableVertexAttribute(EmissionLocation);
        ebo = Rlgl.LoadVertexBufferElement(null, indices * sizeof(ushort), dynamic);
        Rlgl.DisableVertexArray();
    }
}
