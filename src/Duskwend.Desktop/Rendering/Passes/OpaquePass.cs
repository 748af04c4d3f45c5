using System.Numerics;
using Duskwend.Desktop.Rendering.Batching;
using Duskwend.Desktop.Rendering.Gpu;
using Raylib_cs;

namespace Duskwend.Desktop.Rendering.Passes;

/// <summary>Draws the static chunks and the moving batch, lit, shadowed and fogged.</summary>
internal sealed class OpaquePass : IRenderPass
{
    public RenderStage Stage => RenderStage.Opaque;

    public void Render(FrameContext frame)
    {
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
        frame.Scene.SortChunks(frame.CameraPosition);
        LitSetup.Begin(frame);
        var u = frame.Gpu.LitUniforms;

        // Characters stand in front of most of the level, so they go first too. The rasteriser is handed the
        // characters and then the nearest chunk as soon as they are issued, so its threads start filling pixels
        // while this one is still transforming the rest; more hand-overs than two cost more than they win. A
        // graphics card gains nothing from them, so each can be switched off in the settings.
        ShaderProgram.Set(u.RimColor, frame.CharacterRim);
        var settings = frame.Settings;
        Draw(frame, frame.MovingBatch, dynamic: true);
        if (settings.FlushAfterMovingBatch)
        {
            GlExtras.Flush();
        }

        ShaderProgram.Set(u.RimColor, Vector3.Zero);
        // The hand-over waits for the first chunk that drew anything: the nearest chunk can lie behind the camera.
        var chunks = frame.Scene.ChunksNearFirst;
        var handOver = settings.FlushAfterFirstChunk;
        for (var c = 0; c < chunks.Count; c++)
        {
            var drawn = Draw(frame, chunks[c].Batch, dynamic: false);
            if (drawn && handOver)
            {
                GlExtras.Flush();
                handOver = false;
            }
        }
        LitSetup.End();
    }

    /// <summary>Draws the batch's segments the camera sees; true when any was drawn.</summary>
    private static bool Draw(FrameContext frame, MeshBatch batch, bool dynamic)
    {
        var drawn = false;
        for (var i = 0; i < batch.SegmentCount; i++)
        {
            var segment = batch.Segment(i);
            if (segment.ViewIndexCount > 0 && frame.CameraFrustum.Intersects(segment.ViewBounds))
            {
                LitSetup.Lights(frame, segment.ViewBounds);
                frame.Gpu.Upload(segment, dynamic).Draw(segment.ViewFirstIndex, segment.ViewIndexCount, frame.Stats);
                drawn = true;
            }
        }

        return drawn;
    }

    public void Dispose()
    {
    }
}
