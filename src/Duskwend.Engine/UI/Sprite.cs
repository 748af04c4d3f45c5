using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Mathematics;

namespace Duskwend.Engine.UI;

/// <summary>
/// An RGBA image drawn by the engine from a recipe in content/sprites/NAME.sprite.json (see
/// <see cref="SpriteRecipe"/>), or made from pixels in code. Rows run top to bottom, four bytes per pixel,
/// straight (not premultiplied) alpha; the desktop uploads <see cref="Pixels"/> as a texture once.
/// Sprites are shared between every user: treat them as read-only.
/// </summary>
[AssetLoader(typeof(SpriteLoader))]
public sealed class Sprite
{
    private readonly byte[] pixels;

    private Sprite(string name, int width, int height, byte[] pixels, Vector4 border)
    {
        Name = name;
        Width = width;
        Height = height;
        this.pixels = pixels;
        Border = border;
    }

    /// <summary>The resource path it was loaded from, or the name given in code.</summary>
    public string Name { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Width over height.</summary>
    public float Aspect => (float)Width / Height;

    /// <summary>The 9-slice border in pixels (left, top, right, bottom); zero when the sprite does not stretch by slices.</summary>
    public Vector4 Border { get; }

    /// <summary>True when a 9-slice border is set.</summary>
    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The pixels: Width x Height x RGBA bytes, top row first.</summary>
    public ReadOnlySpan<byte> Pixels => pixels;

    /// <summary>The pixels as memory, for uploads that want it.</summary>
    public ReadOnlyMemory<byte> PixelMemory => pixels;

    /// <summary>A sprite from a copy of RGBA pixels.</summary>
    public static Sprite FromPixels(string name, int width, int height, ReadOnlySpan<byte> rgba, Vector4 border = default)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Sprite '{name}': {rgba.Length} bytes do not make a {width} x {height} RGBA image.", nameof(rgba));
        }

        return new Sprite(name, width, height, rgba.ToArray(), border);
    }

    /// <summary>Draws a sprite from recipe text; throws <see cref="ContentException"/> naming every fault.</summary>
    public static Sprite FromRecipe(string name, string json, string? file = null) =>
        SpriteRecipe.Parse(json, file ?? $"sprites/{name}{SpriteLoader.Extension}").Draw(name);

    internal static Sprite FromDrawn(string name, int width, int height, byte[] pixels, Vector4 border) => new(name, width, height, pixels, border);

    /// <summary>One pixel's colour.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }
}

/// <summary>Reads sprites from content/sprites/PATH.sprite.json.</summary>
public sealed class SpriteLoader : IAssetLoader
{
    /// <summary>The extension of sprite recipes.</summary>
    public const string Extension = ".sprite.json";

    /// <inheritdoc />
    public bool Exists(ContentLibrary library, string path)
    {
        var file = library.ResolveFile($"sprites/{path}{Extension}");
        return file is not null && File.Exists(file);
    }

    /// <inheritdoc />
    public object Load(ContentLibrary library, string path)
    {
        var relative = $"sprites/{path}{Extension}";
        var file = library.ResolveFile(relative);
        if (file is null || !File.Exists(file))
        {
            throw new ContentException(new ContentError(relative, "", "", $"unknown sprite '{path}'"));
        }

        return Sprite.FromRecipe(path, File.ReadAllText(file), relative);
    }
}
