using Duskwend.Desktop.Rendering.Effects;
using Duskwend.Desktop.Rendering.Gpu;
using Duskwend.Engine.Effects;
using Raylib_cs;

namespace Duskwend.Desktop.Rendering.Passes;

/// <summary>
/// Particles, trails and lines over the lit picture: depth-tested against it but not writing depth, blended
/// (alpha groups first, then the additive light on top), one draw call per blend and texture.
/// </summary>
internal sealed class EffectsPass : IRenderPass
{
    private readonly EffectBatches batches = new();
    private readonly List<GpuMesh> meshes = [];

    public RenderStage Stage => RenderStage.World;

    public EffectBatches Batches => batches;

    public void Render(FrameContext frame)
    {
        var world = frame.World;
        var effects = world?.GetSystem<EffectsSystem>();
        batches.Build(effects, frame.Scene.Lines, frame.CameraPosition, frame.CameraRight, frame.CameraUp);
        if (batches.GroupCount == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        DrawGroups(frame, ParticleBlend.Alpha);
        DrawGroups(frame, ParticleBlend.Additive);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawGroups(FrameContext frame, ParticleBlend blend)
    {
        var gpu = frame.Gpu;
        var additive = blend == ParticleBlend.Additive;
        // A change of blend mode makes raylib flush its own batch, which leaves no program bound: programs are
        // bound after it, or the additive groups (fire, sparks, glows, trails) draw nothing.
        Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        EffectUniforms? bound = null;
        for (var i = 0; i < batches.GroupCount; i++)
        {
            var group = batches.Group(i);
            if (group.Blend != blend || group.IndexCount == 0)
            {
                continue;
            }

            if (group.Gpu is not GpuMesh mesh)
            {
                mesh = new GpuMesh(dynamic: true);
                group.Gpu = mesh;
                meshes.Add(mesh);
            }

            mesh.Upload(group.Vertices.AsSpan(0, group.VertexCount), group.Indices.AsSpan(0, group.IndexCount));
            var u = gpu.Effect(additive, softDot: group.Texture is null);
            if (!ReferenceEquals(u, bound))
            {
                Bind(frame, u);
                bound = u;
            }

            if (group.Texture is not null)
            {
                ShaderProgram.SetTexture(u.Texture, 0, gpu.Sprites.Get(group.Texture).Id);
            }

            mesh.Draw(0, group.IndexCount, frame.Stats);
        }
    }

    private static void Bind(FrameContext frame, EffectUniforms u)
    {
        Rlgl.EnableShader(u.Program.Id);
        ShaderProgram.Set(u.ViewProjection, frame.ViewProjection);
        ShaderProgram.Set(u.CameraPosition, frame.CameraPosition);
        ShaderProgram.Set(u.FogRange, frame.FogUniform);
        ShaderProgram.Set(u.FogColor, frame.FogColor);
        ShaderProgram.Set(u.Finish, frame.FinishUniform);
    }

    public void Dispose()
    {
        foreach (var mesh in meshes)
        {
            mesh.Dispose();
        }

        meshes.Clear();
    }
}
