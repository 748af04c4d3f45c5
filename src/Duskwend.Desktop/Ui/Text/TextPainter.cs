using System.Numerics;
using Duskwend.Engine.UI;
using Raylib_cs;
using EngineColor = Duskwend.Engine.Mathematics.Color;

namespace Duskwend.Desktop.Ui.Text;

/// <summary>What a block of text is drawn with besides its runs.</summary>
internal struct TextStyle
{
    public EngineColor Color;
    public bool Outline;
    public bool Shadow;

    /// <summary>Where the block sits in its box: 0, 0 top-left to 1, 1 bottom-right.</summary>
    public Vector2 Alignment;
}

/// <summary>
/// Draws laid-out text: each letter in its run's colour, bold as two prints a little apart, italic slanted,
/// struck-through letters crossed, with an optional dark outline or drop shadow under everything.
/// </summary>
internal static class TextPainter
{
    private const float Slant = 0.2f;
    private static readonly EngineColor Ink = new(0.03f, 0.02f, 0.04f, 1f);

    /// <summary>
    /// Draws the layout inside box (screen pixels); the layout's units become pixels at scale.
    /// Returns the letters drawn (for the statistics).
    /// </summary>
    public static int Draw(FontFace face, TextLayout layout, ReadOnlySpan<TextRun> runs, in TextStyle style, Rect box, float scale)
    {
        if (layout.GlyphCount == 0 || style.Color.A <= 0f)
        {
            return 0;
        }

        var top = box.Y + (box.Height - layout.Height * scale) * style.Alignment.Y;
        if (style.Outline || style.Shadow)
        {
            var inkAlpha = style.Color.A * (style.Outline ? 0.9f : 0.6f);
            var ink = UiBatch.ToRaylib(Ink with { A = inkAlpha });
            var reach = MathF.Max(1f, layout.Glyphs[0].Size * scale * 0.06f);
            if (style.Outline)
            {
                Pass(face, layout, runs, style, box, top, scale, new Vector2(-reach, -reach), ink);
                Pass(face, layout, runs, style, box, top, scale, new Vector2(reach, -reach), ink);
                Pass(face, layout, runs, style, box, top, scale, new Vector2(-reach, reach), ink);
                Pass(face, layout, runs, style, box, top, scale, new Vector2(reach, reach), ink);
            }
            else
            {
                Pass(face, layout, runs, style, box, top, scale, new Vector2(reach, reach * 1.3f), ink);
            }
        }

        Pass(face, layout, runs, style, box, top, scale, Vector2.Zero, null);
        return layout.GlyphCount;
    }

    private static void Pass(FontFace face, TextLayout layout, ReadOnlySpan<TextRun> runs, in TextStyle style, Rect box, float top, float scale, Vector2 offset, Color? ink)
    {
        var glyphs = layout.Glyphs;
        var line = -1;
        var left = 0f;
        for (var i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            if (g.Line != line)
            {
                line = g.Line;
                left = box.X + (box.Width - layout.LineWidth(line) * scale) * style.Alignment.X;
            }

            var hasRun = g.Run >= 0 && g.Run < runs.Length;
            var bold = hasRun && runs[g.Run].Bold;
            var italic = hasRun && runs[g.Run].Italic;
            var strike = hasRun && runs[g.Run].Strikethrough;
            var color = ink ?? UiBatch.ToRaylib(hasRun ? runs[g.Run].ResolveColor(style.Color) : style.Color);
            var size = g.Size * scale;
            var position = new Vector2(left + g.X * scale, top + g.Y * scale) + offset;
            var slant = italic ? Slant : 0f;
            face.Draw(g.Codepoint, position, size, color, slant);
            if (bold)
            {
                face.Draw(g.Codepoint, position + new Vector2(size * TextLayout.BoldExtra, 0f), size, color, slant);
            }

            if (strike)
            {
                var thickness = MathF.Max(1f, size * 0.06f);
                Raylib.DrawRectangleRec(new Rectangle(position.X, position.Y + size * 0.55f, g.Advance * scale, thickness), color);
            }
        }
    }
}
