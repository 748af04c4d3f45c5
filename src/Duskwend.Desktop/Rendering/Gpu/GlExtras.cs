using System.Runtime.InteropServices;
using Raylib_cs;

namespace Duskwend.Desktop.Rendering.Gpu;

/// <summary>
/// The few OpenGL calls raylib's own layer does not offer, called through the function pointers raylib's loader
/// filled in when the window opened. Every entry is optional: a driver or build without one just skips it.
/// </summary>
internal static unsafe class GlExtras
{
    public const int Texture2D = 0x0DE1;
    public const int TextureCompareMode = 0x884C;
    public const int TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int LessOrEqual = 0x0203;
    public const int TextureMinFilter = 0x2801;
    public const int TextureMagFilter = 0x2800;
    public const int Linear = 0x2601;
    public const int DepthBufferBit = 0x0100;
    public const int StencilBufferBit = 0x0400;
    public const int ColorBufferBit = 0x4000;

    private static delegate* unmanaged<void> flush;
    private static delegate* unmanaged<int, int, int, void> texParameteri;
    private static delegate* unmanaged<int, uint, void> bindTexture;
    private static delegate* unmanaged<int, void> clear;

    /// <summary>Looks the pointers up; call once the window (and so the GL context) exists.</summary>
    public static void Resolve()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library))
        {
            return;
        }

        flush = (delegate* unmanaged<void>)Pointer(library, "glad_glFlush");
        texParameteri = (delegate* unmanaged<int, int, int, void>)Pointer(library, "glad_glTexParameteri");
        bindTexture = (delegate* unmanaged<int, uint, void>)Pointer(library, "glad_glBindTexture");
        clear = (delegate* unmanaged<int, void>)Pointer(library, "glad_glClear");
    }

    /// <summary>Whether <see cref="Flush"/> reaches the driver.</summary>
    public static bool CanFlush => flush != null;

    /// <summary>Whether depth textures can be sampled with a hardware comparison.</summary>
    public static bool CanCompareDepth => texParameteri != null && bindTexture != null;

    /// <summary>
    /// Hands what has been drawn so far to the driver without waiting for it. A software rasteriser starts
    /// filling pixels on its worker threads while this thread goes on issuing the rest of the frame.
    /// </summary>
    public static void Flush()
    {
        if (flush != null)
        {
            flush();
        }
    }

    /// <summary>
    /// Clears depth and stencil together. Clearing depth alone keeps a combined depth-stencil buffer's stencil
    /// bits, which costs the software rasteriser a read and a write per pixel; clearing both is one fill.
    /// Without the entry point, raylib's clear (colour and depth) stands in.
    /// </summary>
    /// <param name="colour">Whether the colour is cleared too (to the clear colour set last).</param>
    public static void ClearDepthAndStencil(bool colour = false)
    {
        if (clear != null)
        {
            clear(DepthBufferBit | StencilBufferBit | (colour ? ColorBufferBit : 0));
        }
        else
        {
            Rlgl.ClearScreenBuffers();
        }
    }

    /// <summary>Makes a depth texture answer shadow lookups: a 2x2 filtered pass/fail against the reference depth.</summary>
    public static bool EnableDepthCompare(uint texture)
    {
        if (!CanCompareDepth)
        {
            return false;
        }

        bindTexture(Texture2D, texture);
        texParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        texParameteri(Texture2D, TextureCompareFunc, LessOrEqual);
        texParameteri(Texture2D, TextureMinFilter, Linear);
        texParameteri(Texture2D, TextureMagFilter, Linear);
        bindTexture(Texture2D, 0);
        return true;
    }

    private static nint Pointer(nint library, string name)
        => NativeLibrary.TryGetExport(library, name, out var variable) ? Marshal.ReadIntPtr(variable) : 0;
}
