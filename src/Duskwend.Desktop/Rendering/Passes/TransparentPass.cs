using Duskwend.Desktop.Rendering.Batching;
using Duskwend.Desktop.Rendering.Gpu;
using Raylib_cs;

namespace Duskwend.Desktop.Rendering.Passes;

/// <summary>
/// Draws see-through meshes furthest first, blended over the opaque picture without writing depth. They are
/// merged in that order into one batch: a crowd of half-seen assassins is a hundred parts, and a draw each
/// (with its own uniforms) cost the issuing thread more than their pixels cost the rasteriser.
/// </summary>
internal sealed class TransparentPass : IRenderPass
{
    private readonly MeshBatch batch = new();

    public RenderStage Stage => RenderStage.World;

    public void Render(FrameContext frame)
    {
        var items = frame.Scene.Transparent;
        if (items.Count == 0)
        {
            return;
        }

        frame.Scene.SortTransparent(frame.CameraPosition);
        batch.Begin();
        batch.EndCasters();
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (frame.CameraFrustum.Intersects(item.WorldBounds))
            {
                batch.Add(item, RenderWorld.IsFar(item, frame.CameraPosition));
            }
        }

        batch.End();
        if (batch.SegmentCount == 0)
        {
            return;
        }

        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        LitSetup.Begin(frame);
        var u = frame.Gpu.LitUniforms;
        for (var i = 0; i < batch.SegmentCount; i++)
        {
            var segment = batch.Segment(i);
            LitSetup.Lights(frame, segment.Bounds);
            frame.Gpu.Upload(segment, dynamic: true).Draw(0, segment.IndexCount, frame.Stats);
        }

        LitSetup.End();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
    }
}
