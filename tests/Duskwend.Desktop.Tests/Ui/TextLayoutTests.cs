/*
 * Checks line breaking, widths and baselines of TextLayout with made-up glyph widths, so no font
 * is needed and the expected numbers can be worked out by hand. Lay runs markup through RichText
 * and lays out the plain text with its runs; Lines turns the glyphs back into a string with a bar
 * between lines.
 */
using Duskwend.Desktop.Ui.Text;
using Duskwend.Engine.UI;

namespace Duskwend.Desktop.Tests.Ui;

public sealed class TextLayoutTests
{
    /// <summary>Every letter is half its size wide; a space too.</summary>
    private sealed class HalfWidth : IGlyphMetrics
    {
        public float Advance(int codepoint, float size) => size * 0.5f;
    }

    private static TextLayout Lay(string markup, float size, float width, bool wrap = true)
    {
        var text = new RichText();
        text.Update(markup);
        var layout = new TextLayout();
        layout.Layout(text.PlainText, text.Runs, size, width, wrap, new HalfWidth());
        return layout;
    }

    /// <summary>
    /// Each glyph is added to the line it names. A line without glyphs stays null, which Join
    /// writes as nothing.
    /// </summary>
    private static string Lines(TextLayout layout)
    {
        var lines = new string[layout.LineCount];
        foreach (var g in layout.Glyphs)
        {
            lines[g.Line] += char.ConvertFromUtf32(g.Codepoint);
        }

        return string.Join("|", lines);
    }

    [Theory]
    // Size 10: five pixels a letter. A 50 px line holds ten letters.
    [InlineData("one two three", 50f, true, "one two |three")]
    [InlineData("one two three", 50f, false, "one two three")]
    [InlineData("a\nb", 500f, true, "a|b")]
    [InlineData("abcdefghijklmno", 50f, true, "abcdefghij|klmno")]
    [InlineData("abcdefghi and more", 50f, true, "abcdefghi |and more")]
    [InlineData("", 50f, true, "")]
    public void Lines_break_at_spaces_to_fit_and_at_newlines(string text, float width, bool wrap, string expected)
    {
        var layout = Lay(text, 10f, width, wrap);

        Assert.Equal(expected, Lines(layout));
    }

    [Fact]
    public void A_carried_word_starts_at_the_left_and_trailing_spaces_take_no_width()
    {
        var layout = Lay("one two three", 10f, 50f);

        // The seven characters of \"one two\" at 5 px give 35; the space after them is not
        // counted.
        Assert.Equal(35f, layout.LineWidth(0));
        // Both spaces stay in the glyph list, at 3 and 7, so the third word begins at index 8.
        var three = layout.Glyphs[8];
        Assert.Equal(('t', 0f, 1), (three.Codepoint, three.X, three.Line));
        Assert.Equal(25f, layout.LineWidth(1));
        Assert.Equal(layout.LineHeight(0) * 2, layout.Height, 3);
    }

    [Fact]
    public void Sizes_and_bold_come_from_the_runs_and_small_letters_share_the_baseline()
    {
        var layout = Lay("a<size=200%>B</size><b>c</b>", 10f, 0f, wrap: false);
        var g = layout.Glyphs;

        Assert.Equal((10f, 20f, 10f), (g[0].Size, g[1].Size, g[2].Size));
        Assert.Equal(5f + 10f, g[2].X);
        // The bold c is 5 px wide plus 10 * BoldExtra, so bold widens the advance in proportion to
        // the size.
        Assert.Equal(5f + 10f + 5f + 10f * TextLayout.BoldExtra, layout.Width, 3);
        // The tallest glyph, size 20, sets the height of the whole line.
        Assert.Equal(20f * TextLayout.LineSpacing, layout.Height, 3);
        // The bottoms of the small and the large letter line up.
        Assert.Equal(g[1].Y + g[1].Size, g[0].Y + g[0].Size, 3);
    }
}
