/*
 * Lays a translucent dark rectangle over the window and centres a title and a hint on it while
 * ui.Paused is set; both texts are filled once at construction, so a frame only measures and draws
 * them.
 */
using System.Numerics;
using Duskwend.Desktop.Rendering;
using Duskwend.Desktop.Rendering.Passes;
using Raylib_cs;

namespace Duskwend.Desktop.Ui;

/// <summary>Darkens the picture and says "Paused" while the window is out of focus and the world stands still.</summary>
internal sealed class PausedOverlayPass(UiState ui) : IRenderPass
{
    private readonly TextBuffer title = new TextBuffer().Append("Paused"u8);
    private readonly TextBuffer focusHint = new TextBuffer().Append("Return to the window to carry on"u8);

    public RenderStage Stage => RenderStage.Screen;

    public void Render(FrameContext frame)
    {
        if (!ui.Paused)
        {
            return;
        }

        var w = frame.WindowWidth;
        var h = frame.WindowHeight;
        var s = ui.Scale(w, h);
        Raylib.DrawRectangle(0, 0, w, h, new Color(8, 6, 12, 150));
        var titleSize = 84f * s;
        var titleWidth = UiDraw.Measure(ui.Fonts.Title, title, titleSize).X;
        // The title starts three quarters of its size above the middle, so the pair sits around
        // it: at height 1080 and scale 1 the title's top is at 477 and the hint's at 569.4.
        var y = h * 0.5f - titleSize * 0.75f;
        UiDraw.ShadowedText(ui.Fonts.Title, title, new Vector2((w - titleWidth) * 0.5f, y), titleSize, new Color(236, 224, 198, 255));
        var hint = focusHint;
        var hintSize = 24f * s;
        var hintWidth = UiDraw.Measure(ui.Fonts.Body, hint, hintSize).X;
        UiDraw.ShadowedText(ui.Fonts.Body, hint, new Vector2((w - hintWidth) * 0.5f, y + titleSize * 1.1f), hintSize, new Color(214, 202, 180, 220));
        frame.Stats.ScreenDraws += 5;
    }

    public void Dispose()
    {
    }
}
