namespace Duskwend.Desktop.Rendering.Passes;

/// <summary>Where a pass draws.</summary>
internal enum RenderStage
{
    /// <summary>
    /// Into its own target (the shadow map): right after the solid geometry, for the next frame to sample;
    /// on the first frame, before it.
    /// </summary>
    Offscreen,

    /// <summary>The solid geometry of the 3D picture, with depth, at the render scale; handed to the rasteriser as soon as it is issued.</summary>
    Opaque,

    /// <summary>Into the 3D picture over the solid geometry (sky, transparent meshes, particles, trails).</summary>
    World,

    /// <summary>Onto the window at window resolution, after the 3D picture (the composite; later the UI canvases).</summary>
    Screen,
}

/// <summary>One step of drawing a frame. The renderer runs the passes of each stage in the order they were added.</summary>
internal interface IRenderPass : IDisposable
{
    /// <summary>Where the pass draws.</summary>
    RenderStage Stage { get; }

    /// <summary>Draws the pass.</summary>
    void Render(FrameContext frame);
}
