using Duskwend.Desktop.Rendering;
using Duskwend.Desktop.Rendering.Passes;
using Raylib_cs;

namespace Duskwend.Desktop.Ui;

/// <summary>
/// Rings the menu control that has the keyboard and gamepad focus: a soft gold glow and a sharp line just
/// outside its frame, drawn over the canvases, so the player always sees what Enter or A will press.
/// </summary>
internal sealed class FocusPass(UiState ui) : IRenderPass
{
    // The panels' gold frame (content/sprites/panel), brighter, so the ring reads as the same family.
    private static readonly Color Ring = new(240, 200, 120, 255);
    private static readonly Color Glow = new(240, 176, 80, 40);

    public RenderStage Stage => RenderStage.Screen;

    public void Render(FrameContext frame)
    {
        var navigation = ui.Interface?.Navigation;
        if (navigation is not { HoldsFocus: true } || navigation.FocusedRect is not { Canvas: not null } rect || rect.GroupAlpha <= 0.01f)
        {
            return;
        }

        var r = rect.ScreenRect;
        var s = ui.Scale(frame.WindowWidth, frame.WindowHeight);
        var gap = 5f * s;
        var line = MathF.Max(2f, 3f * s);
        var glow = MathF.Max(3f, 7f * s);

        // Round controls get a round ring, the others one with the panels' corner.
        var round = MathF.Abs(r.Width - r.Height) < 1f;
        var roundness = round ? 1f : MathF.Min(1f, 24f * s / MathF.Max(1f, MathF.Min(r.Width, r.Height)));
        var inner = new Rectangle(r.X - gap, r.Y - gap, r.Width + 2f * gap, r.Height + 2f * gap);
        var outer = new Rectangle(inner.X - glow * 0.5f, inner.Y - glow * 0.5f, inner.Width + glow, inner.Height + glow);
        Raylib.DrawRectangleRoundedLinesEx(outer, roundness, 16, glow, Glow);
        Raylib.DrawRectangleRoundedLinesEx(inner, roundness, 16, line, Ring);
        frame.Stats.ScreenDraws += 2;
    }

    public void Dispose()
    {
    }
}
