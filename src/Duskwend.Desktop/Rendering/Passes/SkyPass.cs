using Duskwend.Desktop.Rendering.Gpu;
using Raylib_cs;

namespace Duskwend.Desktop.Rendering.Passes;

/// <summary>Fills whatever the opaque pass left uncovered with the sky gradient, the sun's glow and the fog at the horizon.</summary>
internal sealed class SkyPass : IRenderPass
{
    public RenderStage Stage => RenderStage.World;

    /// <summary>The scene's constants for the sky program (see <see cref="GpuResources.PrepareScenePrograms"/>).</summary>
    public static SkyConstants Constants(FrameContext frame) => new(
        frame.SkyTop, frame.SkyHorizon, frame.FogColor, frame.FogGlow, frame.SunDirection, frame.SunColor, frame.FinishUniform);

    public void Render(FrameContext frame)
    {
        var sky = frame.Gpu.SkyPrograms.Program;
        var u = frame.Gpu.SkyPrograms.Uniforms;
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(sky.Id);
        ShaderProgram.Set(u.InverseViewProjection, frame.InverseViewProjection);
        ShaderProgram.Set(u.CameraPosition, frame.CameraPosition);
        ShaderProgram.Set(u.SkyTop, frame.SkyTop);
        ShaderProgram.Set(u.SkyHorizon, frame.SkyHorizon);
        ShaderProgram.Set(u.FogColor, frame.FogColor);
        ShaderProgram.Set(u.FogGlow, frame.FogGlow);
        ShaderProgram.Set(u.SunDirection, frame.SunDirection);
        ShaderProgram.Set(u.SunColor, frame.SunColor);
        ShaderProgram.Set(u.Finish, frame.FinishUniform);
        frame.Gpu.FullScreenTriangle.Draw(0, 3, frame.Stats);
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
    }
}
