using System.Numerics;
using Raylib_cs;

namespace Duskwend.Desktop.Ui.Text;

/// <summary>
/// A raylib font as the layout and the UI batch use it: advances looked up through a small cache (raylib
/// searches its glyph list on every lookup) and letters drawn as quads of the atlas, upright or slanted.
/// </summary>
internal sealed unsafe class FontFace : IGlyphMetrics
{
    /// <summary>The gap after each letter, as a fraction of the size (the same the simple overlays use).</summary>
    public const float SpacingFraction = 0.04f;

    private const int CachedCodepoints = 0x250;
    private readonly int[] indexCache = new int[CachedCodepoints];
    private readonly Dictionary<int, int> otherIndices = [];

    public FontFace(Font font)
    {
        Font = font;
        Array.Fill(indexCache, -1);
    }

    public Font Font { get; }

    public float Advance(int codepoint, float size)
    {
        var i = Index(codepoint);
        var glyph = Font.Glyphs[i];
        var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : Font.Recs[i].Width;
        return advance * size / Font.BaseSize + size * SpacingFraction;
    }

    /// <summary>
    /// Draws one letter with its cell's top-left corner at position, size pixels tall; slant shifts the top
    /// of the letter right by that fraction of its height (italic).
    /// </summary>
    public void Draw(int codepoint, Vector2 position, float size, Color color, float slant = 0f)
    {
        if (codepoint == ' ' || codepoint == '\t')
        {
            return;
        }

        var i = Index(codepoint);
        var font = Font;
        var scale = size / font.BaseSize;
        var pad = (float)font.GlyphPadding;
        var rec = font.Recs[i];
        var glyph = font.Glyphs[i];
        var x = position.X + (glyph.OffsetX - pad) * scale;
        var y = position.Y + (glyph.OffsetY - pad) * scale;
        var w = (rec.Width + 2f * pad) * scale;
        var h = (rec.Height + 2f * pad) * scale;
        var tw = (float)font.Texture.Width;
        var th = (float)font.Texture.Height;
        var u0 = (rec.X - pad) / tw;
        var v0 = (rec.Y - pad) / th;
        var u1 = (rec.X + rec.Width + pad) / tw;
        var v1 = (rec.Y + rec.Height + pad) / th;
        // The slant is measured from the baseline region (the cell's bottom), so letters lean without drifting.
        var top = slant * h;
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(x + top, y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(x, y + h);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(x + w, y + h);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(x + w + top, y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private int Index(int codepoint)
    {
        if ((uint)codepoint < CachedCodepoints)
        {
            var cached = indexCache[codepoint];
            if (cached < 0)
            {
                cached = indexCache[codepoint] = Raylib.GetGlyphIndex(Font, codepoint);
            }

            return cached;
        }

        if (!otherIndices.TryGetValue(codepoint, out var index))
        {
            index = Raylib.GetGlyphIndex(Font, codepoint);
            otherIndices.Add(codepoint, index);
        }

        return index;
    }
}
