/*
 * Fills the shadow map's depth by drawing the static chunks, then the moving batch, through the
 * depth program; the lit program samples the result later.
 */
using Duskwend.Desktop.Rendering.Batching;
using Duskwend.Desktop.Rendering.Gpu;
using Raylib_cs;

namespace Duskwend.Desktop.Rendering.Passes;

/// <summary>Renders the shadow casters' depth as the sun sees them.</summary>
internal sealed class ShadowPass : IRenderPass
{
    public RenderStage Stage => RenderStage.Offscreen;

    public void Render(FrameContext frame)
    {
        // Returning before Begin skips its clear, so the map keeps the depth of its last render.
        if (!frame.RenderShadow)
        {
            return;
        }

        var gpu = frame.Gpu;
        gpu.ShadowMap.Begin();
        Rlgl.EnableDepthTest();
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableShader(gpu.Depth.Id);
        var viewProjection = frame.Shadow.ViewProjection;
        ShaderProgram.Set(gpu.DepthViewProjection, viewProjection);

        var chunks = frame.Scene.Chunks;
        for (var c = 0; c < chunks.Count; c++)
        {
            DrawCasters(frame, chunks[c].Batch, dynamic: false);
        }

        DrawCasters(frame, frame.MovingBatch, dynamic: true);
        Rlgl.DisableShader();
        ShadowMap.End();
    }

    private static void DrawCasters(FrameContext frame, MeshBatch batch, bool dynamic)
    {
        for (var i = 0; i < batch.SegmentCount; i++)
        {
            var segment = batch.Segment(i);
            // Tested against the light's frustum, not the camera's: a caster out of view can still
            // throw its shadow into the picture.
            if (segment.CasterIndexCount > 0 && frame.LightFrustum.Intersects(segment.CasterBounds))
            {
                // Caster indices are drawn from index 0, while OpaquePass starts the same segment
                // at ViewFirstIndex.
                frame.Gpu.Upload(segment, dynamic).Draw(0, segment.CasterIndexCount, frame.Stats);
            }
        }
    }

    public void Dispose()
    {
    }
}
