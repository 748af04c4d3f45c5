using System.Numerics;
using Duskwend.Desktop.Rendering.Gpu;
using Raylib_cs;

namespace Duskwend.Desktop.Rendering.Passes;

/// <summary>Draws see-through meshes one by one, furthest first, blended over the opaque picture without writing depth.</summary>
internal sealed class TransparentPass : IRenderPass
{
    public RenderStage Stage => RenderStage.World;

    public void Render(FrameContext frame)
    {
        var items = frame.Scene.Transparent;
        if (items.Count == 0)
        {
            return;
        }

        frame.Scene.SortTransparent(frame.CameraPosition);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        LitSetup.Begin(frame);
        var u = frame.Gpu.LitUniforms;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!frame.CameraFrustum.Intersects(item.WorldBounds))
            {
                continue;
            }

            LitSetup.Lights(frame, item.WorldBounds);
            ShaderProgram.Set(u.Model, item.MeshToWorld);
            ShaderProgram.Set(u.NormalMatrix, item.NormalMatrix);
            ShaderProgram.Set(u.Tint, new Vector4(item.Color.R, item.Color.G, item.Color.B, item.Color.A));
            ShaderProgram.Set(u.EmissionTint, new Vector3(item.Emission.R, item.Emission.G, item.Emission.B));
            // A mirrored transform turns its triangles inside out.
            Rlgl.SetCullFace(item.Mirrored ? 0 : 1);
            var mesh = frame.Gpu.Primitive(item.Mesh);
            mesh.Draw(0, Geometry.PrimitiveGeometry.Of(item.Mesh).Indices.Length, frame.Stats);
        }

        Rlgl.SetCullFace(1);
        LitSetup.End();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
    }
}
