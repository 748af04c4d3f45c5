using Duskwend.Engine.UI;
using Raylib_cs;

namespace Duskwend.Desktop.Rendering.Textures;

/// <summary>
/// The GPU copy of each engine sprite, uploaded the first time something draws it and kept for the run
/// (sprites are shared, read-only assets). The soft round dot particles and ribbons use by default is no
/// texture: the effect program works it out.
/// </summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    private readonly Dictionary<Sprite, Texture2D> textures = new(ReferenceEqualityComparer.Instance);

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
    }
}
