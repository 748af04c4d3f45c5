/*
 * Compiles GLSL text through raylib, turns a failed build into a GraphicsException and passes
 * uniform values to the driver. Load is the way in, since the constructor is private; Location
 * then finds each uniform, and the static setters take that number. The setters act on whichever
 * program is bound, so the right one must be enabled first. A negative location makes them do
 * nothing, which lets the same calls serve variants that lack some uniforms.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Duskwend.Desktop.Rendering.Gpu;

/// <summary>A compiled program and the uniform locations its passes set, looked up once.</summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    private ShaderProgram(string name, Shader shader)
    {
        Name = name;
        Shader = shader;
    }

    public string Name { get; }

    public Shader Shader { get; private set; }

    public uint Id => Shader.Id;

    /// <summary>Compiles a program; a null vertex source takes raylib's default (used for 2D composites).</summary>
    public static ShaderProgram Load(string name, string? vertex, string fragment)
    {
        // raylib reads C strings, so the bytes need a closing zero to mark their end. A null array
        // pins to a null pointer, which is how the default vertex stage is requested.
        var vs = vertex is null ? null : Encoding.UTF8.GetBytes(vertex + "\0");
        var fs = Encoding.UTF8.GetBytes(fragment + "\0");
        Shader shader;
        fixed (byte* v = vs)
        fixed (byte* f = fs)
        {
            shader = Raylib.LoadShaderFromMemory((sbyte*)v, (sbyte*)f);
        }

        // raylib falls back to its default program when compiling or linking fails.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new GraphicsException($"the {name} shader did not compile (see the log for the driver's message)");
        }

        return new ShaderProgram(name, shader);
    }

    /// <summary>
    /// OpenGL answers -1 both for an unknown name and for a uniform the compiler dropped because
    /// nothing reads it, so a misspelt name raises no error here.
    /// </summary>
    public int Location(string uniform)
    {
        var bytes = Encoding.UTF8.GetBytes(uniform + "\0");
        fixed (byte* b = bytes)
        {
            return Rlgl.GetLocationUniform(Shader.Id, (sbyte*)b);
        }
    }

    public static void Set(int location, float value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);
        }
    }

    public static void Set(int location, int value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Int, 1);
        }
    }

    public static void Set(int location, Vector2 value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec2, 1);
        }
    }

    public static void Set(int location, Vector3 value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
        }
    }

    public static void Set(int location, Vector4 value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    public static void Set(int location, ReadOnlySpan<Vector4> values)
    {
        // An empty span would pin to a null pointer, so it is skipped and the array in the program
        // keeps its earlier values.
        if (location >= 0 && values.Length > 0)
        {
            fixed (Vector4* v = values)
            {
                Rlgl.SetUniform(location, v, (int)ShaderUniformDataType.Vec4, values.Length);
            }
        }
    }

    public static void Set(int location, ReadOnlySpan<Vector3> values)
    {
        if (location >= 0 && values.Length > 0)
        {
            fixed (Vector3* v = values)
            {
                Rlgl.SetUniform(location, v, (int)ShaderUniformDataType.Vec3, values.Length);
            }
        }
    }

    /// <summary>Sets a row-vector matrix; the conversion to GL's layout happens here and nowhere else.</summary>
    public static void Set(int location, in Matrix4x4 rowVectorMatrix)
    {
        if (location >= 0)
        {
            Rlgl.SetUniformMatrix(location, CoordinateSpace.ToGl(rowVectorMatrix));
        }
    }

    /// <summary>Binds a texture to a slot and points a sampler at it.</summary>
    public static void SetTexture(int location, int slot, uint textureId)
    {
        if (location < 0)
        {
            return;
        }

        // The slot is chosen first because the bind goes to the active slot. The sampler stores
        // the slot number, not the texture id: texture 17 in slot 2 stores 2.
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(textureId);
        Set(location, slot);
    }

    public void Dispose()
    {
        // Clearing the handle after the unload makes a second call do nothing.
        if (Shader.Id != 0)
        {
            Raylib.UnloadShader(Shader);
            Shader = default;
        }
    }
}
