using Duskwend.Engine.Diagnostics;
using Raylib_cs;

namespace Duskwend.Desktop.Ui;

/// <summary>The interface's typefaces from content/fonts, rasterised large and mipmapped so they scale down cleanly.</summary>
internal sealed class UiFonts : IDisposable
{
    private readonly List<Font> loaded = [];

    public UiFonts(string fontFolder, Log log)
    {
        Title = Load(Path.Combine(fontFolder, "EBGaramondSC12-Regular.ttf"), 96, log);
        Body = Load(Path.Combine(fontFolder, "EBGaramond12-Regular.ttf"), 64, log);
        Mono = Load(Path.Combine(fontFolder, "DejaVuSansMono.ttf"), 32, log);
        BodyFace = new Text.FontFace(Body);
        TitleFace = new Text.FontFace(Title);
    }

    /// <summary>The reading face for the scene's labels and world text.</summary>
    public Text.FontFace BodyFace { get; }

    /// <summary>The small capitals, for metrics and drawing.</summary>
    public Text.FontFace TitleFace { get; }

    /// <summary>
    /// The letters rasterised: Latin-1 and the typographic punctuation game text uses (dashes, quotes,
    /// the ellipsis, the bullet); anything else draws as the font's fallback glyph.
    /// </summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c < 256; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193]);
        return [.. list];
    }

    /// <summary>Small capitals for titles.</summary>
    public Font Title { get; }

    /// <summary>The reading face for labels and hints.</summary>
    public Font Body { get; }

    /// <summary>Fixed width, for the statistics overlay.</summary>
    public Font Mono { get; }

    private Font Load(string path, int size, Log log)
    {
        if (!File.Exists(path))
        {
            log.Warning($"Font '{path}' is missing; using raylib's built-in font.");
            return Raylib.GetFontDefault();
        }

        var codepoints = Codepoints();
        var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            log.Warning($"Font '{path}' could not be read; using raylib's built-in font.");
            return Raylib.GetFontDefault();
        }

        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        loaded.Add(font);
        return font;
    }

    public void Dispose()
    {
        foreach (var font in loaded)
        {
            Raylib.UnloadFont(font);
        }

        loaded.Clear();
    }
}
