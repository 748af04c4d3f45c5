using Raylib_cs;

namespace Duskwend.Desktop.Rendering.Gpu;

/// <summary>A depth-only framebuffer the sun renders into; the lit shader samples its depth texture.</summary>
internal sealed class ShadowMap : IDisposable
{
    private uint framebuffer;

    public ShadowMap(int size)
    {
        Size = size;
        framebuffer = Rlgl.LoadFramebuffer();
        DepthTexture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(framebuffer, DepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (framebuffer == 0 || DepthTexture == 0 || !Rlgl.FramebufferComplete(framebuffer))
        {
            Dispose();
            throw new GraphicsException($"the driver refused a {size}x{size} shadow map");
        }

        Rlgl.TextureParameters(DepthTexture, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(DepthTexture, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        HardwareCompare = GlExtras.EnableDepthCompare(DepthTexture);
    }

    /// <summary>Whether lookups compare in the sampler (a shadow sampler) rather than return the raw depth.</summary>
    public bool HardwareCompare { get; }

    public int Size { get; }

    public uint DepthTexture { get; private set; }

    /// <summary>Binds the framebuffer, sets its viewport and clears its depth.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
    }

    public static void End() => Rlgl.DisableFramebuffer();

    public void Dispose()
    {
        if (DepthTexture != 0)
        {
            Rlgl.UnloadTexture(DepthTexture);
            DepthTexture = 0;
        }

        if (framebuffer != 0)
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            framebuffer = 0;
        }
    }
}
