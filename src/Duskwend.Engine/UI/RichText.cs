using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Duskwend.Engine.Mathematics;

namespace Duskwend.Engine.UI;

/// <summary>
/// A stretch of text with one look, as a slice of <see cref="RichText.PlainText"/>. Colour and size stay
/// open where no tag set them, so a label's own colour and font size apply even after they change.
/// </summary>
public readonly record struct TextRun(int Start, int Length, Color Color, bool HasColor, float Size, float SizeScale, bool Bold, bool Italic, bool Strikethrough)
{
    /// <summary>The run's colour on a label of the given colour (the label's alpha still applies).</summary>
    public Color ResolveColor(Color labelColor) => HasColor ? Color with { A = Color.A * labelColor.A } : labelColor;

    /// <summary>The run's size in pixels on a label of the given font size.</summary>
    public float ResolveSize(float fontSize) => Size > 0f ? Size : fontSize * SizeScale;
}

/// <summary>
/// Text with the markup the game writes: &lt;b&gt;, &lt;i&gt;, &lt;s&gt; (strike-through),
/// &lt;color=#RRGGBB[AA]&gt; or &lt;color=name&gt;, &lt;size=N&gt; (pixels) or &lt;size=N%&gt;, each closed by
/// its &lt;/tag&gt;. Anything else, including a half-typed tag, an unknown tag or a closing tag with nothing
/// open, stays as literal text so a mistake shows on screen instead of vanishing. Parsing happens only
/// when the source changes.
/// </summary>
public sealed class RichText
{
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Hex(0x000000),
        ["blue"] = Hex(0x0000FF),
        ["brown"] = Hex(0xA52A2A),
        ["cyan"] = Hex(0x00FFFF),
        ["darkblue"] = Hex(0x0000A0),
        ["gray"] = Hex(0x808080),
        ["green"] = Hex(0x008000),
        ["grey"] = Hex(0x808080),
        ["lightblue"] = Hex(0xADD8E6),
        ["lime"] = Hex(0x00FF00),
        ["magenta"] = Hex(0xFF00FF),
        ["maroon"] = Hex(0x800000),
        ["navy"] = Hex(0x000080),
        ["olive"] = Hex(0x808000),
        ["orange"] = Hex(0xFFA500),
        ["purple"] = Hex(0x800080),
        ["red"] = Hex(0xFF0000),
        ["silver"] = Hex(0xC0C0C0),
        ["teal"] = Hex(0x008080),
        ["white"] = Hex(0xFFFFFF),
        ["yellow"] = Hex(0xFFFF00),
    };

    private readonly List<TextRun> runs = [];
    private readonly List<Color> colorStack = [];
    private readonly List<float> sizeStack = [];
    private readonly StringBuilder builder = new();
    private string? source;
    private bool parsedRich;

    /// <summary>The text without markup.</summary>
    public string PlainText { get; private set; } = "";

    /// <summary>The runs, in order, covering <see cref="PlainText"/>.</summary>
    public ReadOnlySpan<TextRun> Runs => CollectionsMarshal.AsSpan(runs);

    /// <summary>The colour a name in a colour tag stands for.</summary>
    public static bool TryGetNamedColor(string name, out Color color) => Names.TryGetValue(name, out color);

    /// <summary>Parses the text unless it is the one parsed last; with rich false the markup is kept literally.</summary>
    public void Update(string? text, bool rich = true)
    {
        text ??= "";
        if (source is not null && rich == parsedRich && string.Equals(source, text, StringComparison.Ordinal))
        {
            return;
        }

        source = text;
        parsedRich = rich;
        runs.Clear();
        if (!rich || text.IndexOf('<') < 0)
        {
            PlainText = text;
            if (text.Length > 0)
            {
                runs.Add(new TextRun(0, text.Length, default, false, 0f, 1f, false, false, false));
            }

            return;
        }

        Parse(text);
    }

    private void Parse(string text)
    {
        builder.Clear();
        colorStack.Clear();
        sizeStack.Clear();
        int bold = 0, italic = 0, strike = 0;
        var runStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<')
            {
                var close = text.IndexOf('>', i + 1);
                var nextOpen = text.IndexOf('<', i + 1);
                if (close > i && (nextOpen < 0 || nextOpen > close))
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    var change = Classify(tag, out var color, out var size);
                    if (change != TagKind.None && IsApplicable(change, bold, italic, strike))
                    {
                        Flush(ref runStart, bold, italic, strike);
                        switch (change)
                        {
                            case TagKind.Bold: bold++; break;
                            case TagKind.EndBold: bold--; break;
                            case TagKind.Italic: italic++; break;
                            case TagKind.EndItalic: italic--; break;
                            case TagKind.Strike: strike++; break;
                            case TagKind.EndStrike: strike--; break;
                            case TagKind.Color: colorStack.Add(color); break;
                            case TagKind.EndColor: colorStack.RemoveAt(colorStack.Count - 1); break;
                            case TagKind.Size: sizeStack.Add(size); break;
                            case TagKind.EndSize: sizeStack.RemoveAt(sizeStack.Count - 1); break;
                        }

                        i = close + 1;
                        continue;
                    }
                }
            }

            builder.Append(c);
            i++;
        }

        Flush(ref runStart, bold, italic, strike);
        PlainText = builder.ToString();
    }

    private bool IsApplicable(TagKind kind, int bold, int italic, int strike) => kind switch
    {
        TagKind.EndBold => bold > 0,
        TagKind.EndItalic => italic > 0,
        TagKind.EndStrike => strike > 0,
        TagKind.EndColor => colorStack.Count > 0,
        TagKind.EndSize => sizeStack.Count > 0,
        _ => true,
    };

    private void Flush(ref int runStart, int bold, int italic, int strike)
    {
        var length = builder.Length - runStart;
        if (length <= 0)
        {
            return;
        }

        var hasColor = colorStack.Count > 0;
        var color = hasColor ? colorStack[^1] : default;
        float size = 0f, scale = 1f;
        if (sizeStack.Count > 0)
        {
            // Negative entries are percentages of the label's size; positive ones are pixels.
            var s = sizeStack[^1];
            if (s > 0f)
            {
                size = s;
            }
            else
            {
                scale = -s;
            }
        }

        runs.Add(new TextRun(runStart, length, color, hasColor, size, scale, bold > 0, italic > 0, strike > 0));
        runStart = builder.Length;
    }

    private static TagKind Classify(ReadOnlySpan<char> tag, out Color color, out float size)
    {
        color = default;
        size = 0f;
        if (Is(tag, "b"))
        {
            return TagKind.Bold;
        }

        if (Is(tag, "/b"))
        {
            return TagKind.EndBold;
        }

        if (Is(tag, "i"))
        {
            return TagKind.Italic;
        }

        if (Is(tag, "/i"))
        {
            return TagKind.EndItalic;
        }

        if (Is(tag, "s"))
        {
            return TagKind.Strike;
        }

        if (Is(tag, "/s"))
        {
            return TagKind.EndStrike;
        }

        if (Is(tag, "/color"))
        {
            return TagKind.EndColor;
        }

        if (Is(tag, "/size"))
        {
            return TagKind.EndSize;
        }

        if (StartsWith(tag, "color="))
        {
            var value = Unquote(tag["color=".Length..]).ToString();
            if (value.StartsWith('#') ? Color.TryParseHex(value, out color) : Names.TryGetValue(value, out color))
            {
                return TagKind.Color;
            }

            return TagKind.None;
        }

        if (StartsWith(tag, "size="))
        {
            var value = Unquote(tag["size=".Length..]);
            var percent = value.EndsWith("%");
            if (percent)
            {
                value = value[..^1];
            }

            if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n > 0f && float.IsFinite(n))
            {
                size = percent ? -n / 100f : n;
                return TagKind.Size;
            }
        }

        return TagKind.None;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && value[0] == '"' && value[^1] == '"' ? value[1..^1] : value;

    private static bool Is(ReadOnlySpan<char> tag, string name) => tag.Equals(name, StringComparison.OrdinalIgnoreCase);

    private static bool StartsWith(ReadOnlySpan<char> tag, string prefix) => tag.StartsWith(prefix, StringComparison.OrdinalIgnoreCase);

    private static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    private enum TagKind
    {
        None,
        Bold,
        EndBold,
        Italic,
        EndItalic,
        Strike,
        EndStrike,
        Color,
        EndColor,
        Size,
        EndSize,
    }
}
