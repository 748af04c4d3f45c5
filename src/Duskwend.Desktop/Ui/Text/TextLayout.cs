using Duskwend.Engine.UI;

namespace Duskwend.Desktop.Ui.Text;

/// <summary>How wide letters are: the font in the program, a fixed table in tests.</summary>
internal interface IGlyphMetrics
{
    /// <summary>The advance of a codepoint at a size in pixels, spacing after it included.</summary>
    float Advance(int codepoint, float size);
}

/// <summary>One placed letter: where its cell's top-left corner is inside the text block, and its style.</summary>
internal struct LaidGlyph
{
    public int Codepoint;
    public float X;
    public float Y;
    public float Size;
    public float Advance;

    /// <summary>The index of its run, or -1 for text outside every run (the label's own style).</summary>
    public int Run;
    public int Line;
}

/// <summary>
/// Lays styled text out in lines: breaks at spaces to fit a width (a word longer than the line breaks
/// between letters), starts a line at each newline, gives each line the height of its largest letters and
/// sits smaller letters on the same baseline. Alignment is applied when drawing, from the line widths.
/// Buffers are kept between layouts.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>Line height as a multiple of the largest size on the line.</summary>
    public const float LineSpacing = 1.15f;

    /// <summary>Extra advance of bold letters (drawn twice, a little apart) as a fraction of the size.</summary>
    public const float BoldExtra = 0.04f;

    private LaidGlyph[] glyphs = new LaidGlyph[64];
    private float[] lineWidths = new float[4];
    private float[] lineTops = new float[4];
    private float[] lineHeights = new float[4];

    public int GlyphCount { get; private set; }

    public int LineCount { get; private set; }

    /// <summary>The widest line.</summary>
    public float Width { get; private set; }

    /// <summary>All lines together.</summary>
    public float Height { get; private set; }

    public ReadOnlySpan<LaidGlyph> Glyphs => glyphs.AsSpan(0, GlyphCount);

    public float LineWidth(int line) => lineWidths[line];

    public float LineTop(int line) => lineTops[line];

    public float LineHeight(int line) => lineHeights[line];

    /// <summary>Lays text out; maxWidth only counts when wrap is set.</summary>
    public void Layout(string text, ReadOnlySpan<TextRun> runs, float baseSize, float maxWidth, bool wrap, IGlyphMetrics metrics)
    {
        GlyphCount = 0;
        LineCount = 0;
        Width = 0f;
        Height = 0f;
        var limit = wrap && maxWidth > 0f ? maxWidth : float.PositiveInfinity;
        var line = 0;
        var x = 0f;
        var lineStart = 0;
        var breakAt = -1;
        var run = 0;
        for (var i = 0; i < text.Length; i++)
        {
            int codepoint = text[i];
            var start = i;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            if (codepoint == '\n')
            {
                EndLine(line, lineStart, baseSize);
                line++;
                x = 0f;
                lineStart = GlyphCount;
                breakAt = -1;
                continue;
            }

            if (codepoint == '\r')
            {
                continue;
            }

            while (run < runs.Length && start >= runs[run].Start + runs[run].Length)
            {
                run++;
            }

            var inRun = run < runs.Length && start >= runs[run].Start;
            var size = inRun ? runs[run].ResolveSize(baseSize) : baseSize;
            var advance = metrics.Advance(codepoint, size) + (inRun && runs[run].Bold ? size * BoldExtra : 0f);
            var space = codepoint == ' ';
            if (!space && x > 0f && x + advance > limit)
            {
                if (breakAt > lineStart)
                {
                    // Carry the word begun after the last space onto a new line.
                    EndLine(line, lineStart, baseSize, breakAt);
                    // The word may not have begun yet (the space itself filled the line): then it starts the new line.
                    var shift = breakAt < GlyphCount ? glyphs[breakAt].X : x;
                    for (var g = breakAt; g < GlyphCount; g++)
                    {
                        glyphs[g].X -= shift;
                        glyphs[g].Line = line + 1;
                    }

                    x -= shift;
                    lineStart = breakAt;
                }
                else
                {
                    EndLine(line, lineStart, baseSize);
                    x = 0f;
                    lineStart = GlyphCount;
                }

                line++;
                breakAt = -1;
            }

            if (GlyphCount == glyphs.Length)
            {
                Array.Resize(ref glyphs, glyphs.Length * 2);
            }

            glyphs[GlyphCount++] = new LaidGlyph { Codepoint = codepoint, X = x, Size = size, Advance = advance, Run = inRun ? run : -1, Line = line };
            x += advance;
            if (space)
            {
                breakAt = GlyphCount;
            }
        }

        EndLine(line, lineStart, baseSize);
        LineCount = line + 1;
        var top = 0f;
        for (var l = 0; l < LineCount; l++)
        {
            lineTops[l] = top;
            top += lineHeights[l];
            Width = MathF.Max(Width, lineWidths[l]);
        }

        Height = top;
        for (var g = 0; g < GlyphCount; g++)
        {
            ref var glyph = ref glyphs[g];
            var l = glyph.Line;
            // Letters sit on a shared baseline: a smaller one starts lower in the line.
            // The line's largest letters sit centred in its height (half the spacing above, half below).
            var largest = lineHeights[l] / LineSpacing;
            glyph.Y = lineTops[l] + (lineHeights[l] + largest) * 0.5f - glyph.Size;
        }
    }

    /// <summary>Closes a line made of glyphs lineStart up to end (default: every glyph so far).</summary>
    private void EndLine(int line, int lineStart, float baseSize, int end = -1)
    {
        if (end < 0)
        {
            end = GlyphCount;
        }

        if (line >= lineWidths.Length)
        {
            var n = Math.Max(line + 1, lineWidths.Length * 2);
            Array.Resize(ref lineWidths, n);
            Array.Resize(ref lineTops, n);
            Array.Resize(ref lineHeights, n);
        }

        var width = 0f;
        var largest = 0f;
        for (var g = lineStart; g < end; g++)
        {
            largest = MathF.Max(largest, glyphs[g].Size);
            // Spaces at the end of a line take no room when it is aligned.
            if (glyphs[g].Codepoint != ' ')
            {
                width = glyphs[g].X + glyphs[g].Advance;
            }
        }

        lineWidths[line] = width;
        lineHeights[line] = (largest > 0f ? largest : baseSize) * LineSpacing;
    }
}
