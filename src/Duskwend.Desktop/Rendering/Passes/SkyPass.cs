using Duskwend.Desktop.Rendering.Gpu;
using Raylib_cs;

namespace Duskwend.Desktop.Rendering.Passes;

/// <summary>Fills whatever the opaque pass left uncovered with the sky gradient, the sun's glow and the fog at the horizon.</summary>
internal sealed class SkyPass : IRenderPass
{
    private int inverseViewProjection = -2;
    private int cameraPosition;
    private int skyTop;
    private int skyHorizon;
    private int fogColor;
    private int fogGlow;
    private int sunDirection;
    private int sunColor;
    private int finish;

    public RenderStage Stage => RenderStage.World;

    public void Render(FrameContext frame)
    {
        var sky = frame.Gpu.Sky;
        if (inverseViewProjection == -2)
        {
            inverseViewProjection = sky.Location("inverseViewProjection");
            cameraPosition = sky.Location("cameraPosition");
            skyTop = sky.Location("skyTop");
            skyHorizon = sky.Location("skyHorizon");
            fogColor = sky.Location("fogColor");
            fogGlow = sky.Location("fogGlow");
            sunDirection = sky.Location("sunDirection");
            sunColor = sky.Location("sunColor");
            finish = sky.Location("finish");
        }

        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(sky.Id);
        ShaderProgram.Set(inverseViewProjection, frame.InverseViewProjection);
        ShaderProgram.Set(cameraPosition, frame.CameraPosition);
        ShaderProgram.Set(skyTop, frame.SkyTop);
        ShaderProgram.Set(skyHorizon, frame.SkyHorizon);
        ShaderProgram.Set(fogColor, frame.FogColor);
        ShaderProgram.Set(fogGlow, frame.FogGlow);
        ShaderProgram.Set(sunDirection, frame.SunDirection);
        ShaderProgram.Set(sunColor, frame.SunColor);
        ShaderProgram.Set(finish, frame.FinishUniform);
        frame.Gpu.FullScreenTriangle.Draw(0, 3, frame.Stats);
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
    }
}
