using System.Numerics;
using Duskwend.Desktop.Rendering;
using Duskwend.Desktop.Rendering.Passes;
using Duskwend.Engine.Input;
using Raylib_cs;

namespace Duskwend.Desktop.Ui;

/// <summary>
/// The title card in the top-left corner and the key hints at the bottom, for scenes without a screen
/// canvas of their own (a scene with one shows its HUD instead).
/// </summary>
internal sealed class HudPass(UiState ui) : IRenderPass
{
    private static readonly Color Ivory = new(236, 224, 198, 255);
    private static readonly Color Gold = new(184, 146, 82, 230);
    private static readonly Color Muted = new(214, 202, 180, 210);
    private readonly TextBuffer text = new();
    private readonly TextBuffer scene = new();
    private string shownScene = "";

    public RenderStage Stage => RenderStage.Screen;

    public void Render(FrameContext frame)
    {
        if (ui.SceneHasHud)
        {
            return;
        }

        var s = ui.Scale(frame.WindowWidth, frame.WindowHeight);
        var fonts = ui.Fonts;
        var x = 40f * s;
        var y = 30f * s;
        var titleSize = 50f * s;

        text.Clear().Append("Duskwend"u8);
        UiDraw.ShadowedText(fonts.Title, text, new Vector2(x, y), titleSize, Ivory);
        var width = UiDraw.Measure(fonts.Title, text, titleSize).X;
        var lineY = y + titleSize * 1.02f;
        Raylib.DrawRectangleGradientH((int)x, (int)lineY, (int)(width * 1.1f), Math.Max(1, (int)(2f * s)), Gold, new Color(184, 146, 82, 0));

        if (shownScene != ui.SceneName)
        {
            shownScene = ui.SceneName;
            scene.Clear().Append(shownScene);
        }

        UiDraw.ShadowedText(fonts.Body, scene, new Vector2(x + 2f * s, lineY + 8f * s), 24f * s, Muted);

        var pad = ui.LastDevice == InputDevice.Gamepad;
        // Scenes without a HUD have no pause menu either: only the window's own keys are offered.
        text.Clear().Append(pad ? "Right stick  look"u8 : "F3  statistics       F5 F6  brightness       F11  full screen"u8);
        UiDraw.ShadowedText(fonts.Body, text, new Vector2(x, frame.WindowHeight - 46f * s), 20f * s, new Color(214, 202, 180, 170));
        frame.Stats.ScreenDraws += 6;
    }

    public void Dispose()
    {
    }
}
