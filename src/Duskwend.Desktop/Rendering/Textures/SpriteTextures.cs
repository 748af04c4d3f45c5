using Duskwend.Engine.UI;
using Raylib_cs;

namespace Duskwend.Desktop.Rendering.Textures;

/// <summary>
/// The GPU copy of each engine sprite, uploaded the first time something draws it and kept for the run
/// (sprites are shared, read-only assets), plus the soft round dot particles and ribbons use by default.
/// </summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    private readonly Dictionary<Sprite, Texture2D> textures = new(ReferenceEqualityComparer.Instance);

    public SpriteTextures()
    {
        const int size = 64;
        var pixels = SoftDot.Generate(size);
        SoftDotTexture = Upload(pixels, size, size);
    }

    /// <summary>A white disc with a soft edge (alpha falls off towards the rim).</summary>
    public Texture2D SoftDotTexture { get; }

    /// <summary>The texture of a sprite, uploaded on first use.</summary>
    public Texture2D Get(Sprite sprite)
    {
        if (!textures.TryGetValue(sprite, out var texture))
        {
            texture = Upload(sprite.Pixels, sprite.Width, sprite.Height);
            textures.Add(sprite, texture);
        }

        return texture;
    }

    private static Texture2D Upload(ReadOnlySpan<byte> rgba, int width, int height)
    {
        Texture2D texture;
        fixed (byte* p = rgba)
        {
            // Rows top first and straight alpha: the layout raylib's textures and its alpha blending expect.
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }

        // Icons are drawn smaller than they are made; mipmaps keep them from shimmering.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }

        textures.Clear();
        Raylib.UnloadTexture(SoftDotTexture);
    }
}

/// <summary>The default particle image: white, with an alpha that falls smoothly from the centre to zero at the rim.</summary>
internal static class SoftDot
{
    public static byte[] Generate(int size)
    {
        var pixels = new byte[size * size * 4];
        var centre = (size - 1) * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x - centre) / (size * 0.5f);
                var dy = (y - centre) / (size * 0.5f);
                var d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                var a = 1f - d * d;
                a *= a;
                var i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(a * 255f);
            }
        }

        return pixels;
    }
}
