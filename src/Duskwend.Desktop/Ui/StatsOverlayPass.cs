/*
 * Shows five lines of figures on a panel while ui.ShowStats is set. Render draws the text buffers
 * every frame, but Refresh rewrites them only once nextRefresh has passed, so the same text stays
 * up in between. Panel height, drawing loop and draw count follow Lines, while Refresh fills the
 * buffers by fixed index, so a new line has to be added in each place.
 */
using System.Numerics;
using Duskwend.Desktop.Rendering;
using Duskwend.Desktop.Rendering.Passes;
using Raylib_cs;

namespace Duskwend.Desktop.Ui;

/// <summary>Frames per second, frame time, draw calls and the render setup, in the top-right corner (F3).</summary>
internal sealed class StatsOverlayPass(UiState ui) : IRenderPass
{
    private const int Lines = 5;
    private readonly TextBuffer[] lines = [new(), new(), new(), new(), new()];
    private double nextRefresh;

    public RenderStage Stage => RenderStage.Screen;

    public void Render(FrameContext frame)
    {
        if (!ui.ShowStats)
        {
            return;
        }

        // Numbers that change every frame cannot be read; a few refreshes a second can.
        var now = Raylib.GetTime();
        // nextRefresh starts at 0 and does not move while the overlay is hidden, so the first
        // showing fills the buffers before they are drawn.
        if (now >= nextRefresh)
        {
            nextRefresh = now + 0.25;
            Refresh(frame);
        }

        var s = ui.Scale(frame.WindowWidth, frame.WindowHeight);
        var size = 16f * s;
        var lineHeight = size * 1.3f;
        var width = 330f * s;
        var x = frame.WindowWidth - width - 16f * s;
        var y = 16f * s;
        Raylib.DrawRectangleRounded(new Rectangle(x, y, width, lineHeight * Lines + 16f * s), 0.12f, 6, new Color(10, 8, 14, 185));
        for (var i = 0; i < Lines; i++)
        {
            UiDraw.Text(ui.Fonts.Mono, lines[i], new Vector2(x + 12f * s, y + 8f * s + i * lineHeight), size, i == 0 ? new Color(240, 214, 150, 255) : new Color(224, 220, 210, 235));
        }

        frame.Stats.ScreenDraws += 1 + Lines;
    }

    private void Refresh(FrameContext frame)
    {
        var recent = ui.Recent;
        lines[0].Clear().Append(recent.FramesPerSecond, 0).Append(" fps"u8);
        // Frame times are in seconds: 0.0167 shows as 16.70 ms.
        lines[1].Clear().Append("frame "u8).Append(recent.Average * 1000, 2).Append(" ms  p99 "u8).Append(recent.Percentile(0.99) * 1000, 2);
        // Render adds this pass's own draws after Refresh, so the 2D count lacks this frame's six.
        lines[2].Clear().Append("draw calls "u8).Append(frame.Stats.DrawCalls).Append(" 3D + "u8).Append(frame.Stats.ScreenDraws).Append(" 2D"u8);
        lines[3].Clear().Append("triangles "u8).Append(frame.Stats.Triangles).Append("  meshes "u8).Append(frame.Scene.ItemCount);
        lines[4].Clear().Append("3D "u8).Append(frame.TargetWidth).Append("x"u8).Append(frame.TargetHeight)
            .Append(frame.ShadowsOn ? "  shadows "u8 : "  no shadows"u8);
        // The shadow label ends in a space to take the map's size, which is read only with shadows
        // on.
        if (frame.ShadowsOn)
        {
            lines[4].Append(frame.Gpu.ShadowMap.Size);
        }
    }

    public void Dispose()
    {
    }
}
