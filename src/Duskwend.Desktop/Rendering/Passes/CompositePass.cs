using System.Numerics;
using Raylib_cs;

namespace Duskwend.Desktop.Rendering.Passes;

/// <summary>Scales the 3D picture onto the window through the composite program (vignette, tone curve).</summary>
internal sealed class CompositePass : IRenderPass
{
    public RenderStage Stage => RenderStage.Screen;

    public void Render(FrameContext frame)
    {
        if (frame.Direct)
        {
            return;
        }

        var texture = frame.Gpu.Target.Texture;
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        // Raylib's own setter binds the program for the write: the batch binds it only when it draws.
        Raylib.SetShaderValue(frame.Gpu.Composite.Shader, frame.Gpu.CompositeBrightness, frame.FinishUniform.Y, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(frame.Gpu.Composite.Shader);
        // Render textures are stored bottom-up; the negative height flips them upright.
        var source = new Rectangle(0f, 0f, texture.Width, -texture.Height);
        var destination = new Rectangle(0f, 0f, frame.WindowWidth, frame.WindowHeight);
        Raylib.DrawTexturePro(texture, source, destination, Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        frame.Stats.ScreenDraws++;
    }

    public void Dispose()
    {
    }
}
