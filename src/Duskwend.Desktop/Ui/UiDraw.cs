using System.Numerics;
using Raylib_cs;

namespace Duskwend.Desktop.Ui;

/// <summary>Text and panels for the screen passes, through raylib's 2D batch.</summary>
internal static unsafe class UiDraw
{
    public static Vector2 Measure(Font font, TextBuffer text, float size)
    {
        fixed (byte* p = text.WithTerminator)
        {
            return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size));
        }
    }

    public static void Text(Font font, TextBuffer text, Vector2 position, float size, Color color)
    {
        fixed (byte* p = text.WithTerminator)
        {
            Raylib.DrawTextEx(font, (sbyte*)p, position, size, Spacing(size), color);
        }
    }

    /// <summary>Text with a soft dark shadow under it, legible over any part of the picture.</summary>
    public static void ShadowedText(Font font, TextBuffer text, Vector2 position, float size, Color color)
    {
        var offset = MathF.Max(1f, size * 0.05f);
        Text(font, text, position + new Vector2(offset, offset), size, new Color(8, 6, 10, (int)(color.A * 0.7f)));
        Text(font, text, position, size, color);
    }

    private static float Spacing(float size) => size * 0.04f;
}
