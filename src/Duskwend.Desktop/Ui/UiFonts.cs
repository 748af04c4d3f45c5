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

        var font = Raylib.LoadFontEx(path, size, null!, 0);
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
