using System.Numerics;
using Duskwend.Desktop.Rendering.Gpu;
using Raylib_cs;

namespace Duskwend.Desktop.Rendering.Passes;

/// <summary>Binds the lit program with the frame's view, sun, shadow, environment and point lights.</summary>
internal static class LitSetup
{
    /// <summary>
    /// How strongly the ambient light rims the moving meshes (characters) in a scene that sets no rim of its
    /// own; the level's faces get none.
    /// </summary>
    public const float CharacterRim = 0.35f;

    public static void Begin(FrameContext frame)
    {
        var gpu = frame.Gpu;
        var u = gpu.LitUniforms;
        Rlgl.EnableShader(gpu.Lit.Id);
        ShaderProgram.Set(u.ViewProjection, frame.ViewProjection);
        ShaderProgram.Set(u.LightViewProjection, frame.SampledShadow.ViewProjection);
        ShaderProgram.Set(u.ShadowNormalOffset, frame.SampledShadow.TexelSize * 1.5f);
        ShaderProgram.Set(u.SunDirection, frame.SunDirection);
        ShaderProgram.Set(u.SunColor, frame.SunColor);
        ShaderProgram.Set(u.AmbientSky, frame.AmbientSky);
        ShaderProgram.Set(u.AmbientGround, frame.AmbientGround);
        ShaderProgram.Set(u.FogColor, frame.FogColor);
        ShaderProgram.Set(u.FogGlow, frame.FogGlow);
        ShaderProgram.Set(u.FogRange, frame.FogUniform);
        ShaderProgram.Set(u.CameraPosition, frame.CameraPosition);
        ShaderProgram.Set(u.ShadowParams, ShadowParams(frame));
        ShaderProgram.Set(u.PointLightCount, 0);
        ShaderProgram.Set(u.RimColor, Vector3.Zero);
        ShaderProgram.Set(u.Finish, frame.FinishUniform);
        ShaderProgram.SetTexture(u.DetailMap, 0, gpu.DetailTexture);
        ShaderProgram.SetTexture(u.ShadowMap, 1, gpu.SampledShadowMap.DepthTexture);
    }

    /// <summary>The scene's constants for the lit program (see <see cref="GpuResources.PrepareScenePrograms"/>).</summary>
    public static LitConstants Constants(FrameContext frame) => new(
        frame.SunDirection, frame.SunColor, frame.AmbientSky, frame.AmbientGround, frame.FogUniform, ShadowParams(frame), frame.FinishUniform);

    /// <summary>x: one shadow-map texel in map units; y: 1 when shadows are on.</summary>
    private static System.Numerics.Vector4 ShadowParams(FrameContext frame) =>
        new(1f / frame.Gpu.SampledShadowMap.Size, frame.ShadowsOn ? 1f : 0f, 0f, 0f);

    /// <summary>Gives the next draws the lights that reach their box.</summary>
    public static void Lights(FrameContext frame, in Culling.Bounds bounds)
    {
        var u = frame.Gpu.LitUniforms;
        var count = frame.PointLights.Pick(bounds, frame.PointLightPositions, frame.PointLightColors);
        ShaderProgram.Set(u.PointLightCount, count);
        if (count > 0)
        {
            ShaderProgram.Set(u.PointLightPositions, frame.PointLightPositions);
            ShaderProgram.Set(u.PointLightColors, frame.PointLightColors);
        }
    }

    public static void End()
    {
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }
}
