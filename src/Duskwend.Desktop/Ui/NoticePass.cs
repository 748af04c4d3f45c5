using System.Numerics;
using Duskwend.Desktop.Rendering;
using Duskwend.Desktop.Rendering.Passes;
using Duskwend.Engine.Diagnostics;
using Duskwend.Engine.Timing;
using Raylib_cs;

namespace Duskwend.Desktop.Ui;

/// <summary>
/// Shows the world's notices for the player (a settings file set aside, a cache rebuilt) at the top of
/// the screen, each for a few seconds from when it was posted, the newest at the top, fading out.
/// </summary>
internal sealed class NoticePass(UiState ui, PlayerNotices notices, GameTime time) : IRenderPass
{
    /// <summary>How long a notice stays, in real seconds; the last second fades it.</summary>
    public const double ShowSeconds = 8;

    private const int MaxShown = 3;

    private readonly List<TextBuffer> texts = [];

    public RenderStage Stage => RenderStage.Screen;

    public void Render(FrameContext frame)
    {
        // Texts are laid out once, when a notice first arrives.
        while (texts.Count < notices.Count)
        {
            texts.Add(new TextBuffer().Append(notices[texts.Count].Text));
        }

        var w = frame.WindowWidth;
        var s = ui.Scale(w, frame.WindowHeight);
        var size = 22f * s;
        var y = 18f * s;
        var shown = 0;
        for (var i = notices.Count - 1; i >= 0 && shown < MaxShown; i--)
        {
            var age = time.UnscaledTime - notices[i].PostedAt;
            if (age > ShowSeconds)
            {
                break; // older ones are older still
            }

            var alpha = (float)Math.Clamp(ShowSeconds - age, 0, 1);
            var width = UiDraw.Measure(ui.Fonts.Body, texts[i], size).X;
            var pad = 12f * s;
            var x = (w - width) * 0.5f;
            Raylib.DrawRectangleRounded(new Rectangle(x - pad, y - pad * 0.6f, width + pad * 2f, size + pad * 1.2f), 0.35f, 6,
                new Color(12, 10, 16, (int)(200 * alpha)));
            UiDraw.ShadowedText(ui.Fonts.Body, texts[i], new Vector2(x, y), size, new Color(240, 222, 180, (int)(255 * alpha)));
            frame.Stats.ScreenDraws += 3;
            y += size + pad * 2f;
            shown++;
        }
    }

    public void Dispose()
    {
    }
}
