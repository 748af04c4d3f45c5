/*
 * Checks how text markup is split into plain text and styled runs. The theory parses a source
 * string and turns the runs into a compact notation through Describe, so that text, order and
 * style are compared as one string. The last test goes through a label, which adds caching and its
 * own colour and size as defaults.
 */
using System.Text;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.UI;

namespace Duskwend.Engine.Tests.UI;

public sealed class RichTextTests
{
    /// <summary>Runs written as "text[flags]" joined by "|": B bold, I italic, S strike, #rrggbb colour, @N size, %N scale.</summary>
    private static string Describe(RichText rich)
    {
        var parts = new List<string>();
        foreach (var run in rich.Runs)
        {
            // A run's start and length count characters of the plain text, not of the source with
            // its tags.
            var sb = new StringBuilder(rich.PlainText.Substring(run.Start, run.Length));
            var flags = (run.Bold ? "B" : "") + (run.Italic ? "I" : "") + (run.Strikethrough ? "S" : "");
            if (run.HasColor)
            {
                // Channels run from 0 to 1 and are rounded to bytes. Alpha is left out, so
                // #00FF0080 is described as #00ff00.
                flags += $"#{(int)MathF.Round(run.Color.R * 255):x2}{(int)MathF.Round(run.Color.G * 255):x2}{(int)MathF.Round(run.Color.B * 255):x2}";
            }

            if (run.Size > 0f)
            {
                flags += $"@{run.Size}";
            }

            // A scale of 1 means no relative size was given, just as a size of 0 means no absolute
            // one.
            if (run.SizeScale != 1f)
            {
                flags += $"%{run.SizeScale}";
            }

            parts.Add(flags.Length > 0 ? $"{sb}[{flags}]" : sb.ToString());
        }

        return string.Join("|", parts);
    }

    /// <summary>
    /// Tags needn't nest: closing bold inside italic leaves three runs, B, BI and I. A tag that is
    /// unknown, has a bad value or closes nothing stays in the text as typed.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain", "plain")]
    [InlineData("a<b>bold</b>c", "aboldc", "a|bold[B]|c")]
    [InlineData("<color=#ff0000>red</color> and <color=green>green</color>", "red and green", "red[#ff0000]| and |green[#008000]")]
    [InlineData("<COLOR=\"#00FF0080\">x</color>", "x", "x[#00ff00]")]
    [InlineData("<size=40>big</size><size=50%>half</size>", "bighalf", "big[@40]|half[%0.5]")]
    [InlineData("1/3 <s>done</s>", "1/3 done", "1/3 |done[S]")]
    [InlineData("<b>a<i>b</b>c</i>", "abc", "a[B]|b[BI]|c[I]")]
    [InlineData("<b>open to the end", "open to the end", "open to the end[B]")]
    [InlineData("stray </b> close", "stray </b> close", "stray </b> close")]
    [InlineData("<wave>x</wave>", "<wave>x</wave>", "<wave>x</wave>")]
    [InlineData("<color=nocolour>x</color>", "<color=nocolour>x</color>", "<color=nocolour>x</color>")]
    [InlineData("half typed <colo", "half typed <colo", "half typed <colo")]
    [InlineData("a < b <b>c</b>", "a < b c", "a < b |c[B]")]
    [InlineData("<size=-3>x</size>", "<size=-3>x</size>", "<size=-3>x</size>")]
    public void Markup_parses_into_plain_text_and_styled_runs(string source, string plain, string runs)
    {
        var rich = new RichText();

        rich.Update(source);

        Assert.Equal(plain, rich.PlainText);
        Assert.Equal(runs, Describe(rich));
    }

    [Fact]
    public void A_label_reparses_only_when_its_text_changes_and_runs_take_the_label_look_where_unset()
    {
        var label = new UILabel { Text = "<b>Kills</b>: 3" };
        var first = label.PlainText;

        // The same string instance must come back, which shows that reading twice doesn't parse
        // twice.
        Assert.Same(first, label.PlainText);
        label.Text = "<b>Kills</b>: 4";
        Assert.Equal("Kills: 4", label.PlainText);

        // Run 0 is the bold word; run 1 is the unstyled rest, so it takes the label's colour,
        // alpha included, and the label's font size.
        var run = label.Runs[1];
        Assert.Equal(Color.Yellow.WithAlpha(0.5f), run.ResolveColor(Color.Yellow.WithAlpha(0.5f)));
        Assert.Equal(24f, run.ResolveSize(label.fontSize));
        // Switching markup off must take effect without the text being assigned again.
        label.richText = false;
        Assert.Equal("<b>Kills</b>: 4", label.PlainText);
    }
}
