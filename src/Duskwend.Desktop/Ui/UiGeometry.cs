using System.Numerics;
using Duskwend.Engine.UI;

namespace Duskwend.Desktop.Ui;

/// <summary>The pure geometry of drawing widgets: 9-slicing, texture coordinates of fan points, projection of world points.</summary>
internal static class UiGeometry
{
    /// <summary>
    /// The nine pieces of a sliced image: screen rectangles and the matching texture rectangles (0..1,
    /// top-left origin). The border is in sprite pixels and is drawn at scale screen pixels per sprite pixel,
    /// shrunk evenly when the rectangle is too small for both borders. Writes 9 entries; empty pieces have no area.
    /// </summary>
    public static void Slice(Rect destination, Vector4 border, int spriteWidth, int spriteHeight, float scale, Span<Rect> screen, Span<Rect> uv)
    {
        var left = border.X * scale;
        var top = border.Y * scale;
        var right = border.Z * scale;
        var bottom = border.W * scale;
        var fitX = left + right > destination.Width && left + right > 0f ? destination.Width / (left + right) : 1f;
        var fitY = top + bottom > destination.Height && top + bottom > 0f ? destination.Height / (top + bottom) : 1f;
        left *= fitX;
        right *= fitX;
        top *= fitY;
        bottom *= fitY;
        Span<float> xs = [destination.X, destination.X + left, destination.X + destination.Width - right, destination.X + destination.Width];
        Span<float> ys = [destination.Y, destination.Y + top, destination.Y + destination.Height - bottom, destination.Y + destination.Height];
        Span<float> us = [0f, border.X / spriteWidth, 1f - border.Z / spriteWidth, 1f];
        Span<float> vs = [0f, border.Y / spriteHeight, 1f - border.W / spriteHeight, 1f];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var k = row * 3 + column;
                screen[k] = new Rect(xs[column], ys[row], xs[column + 1] - xs[column], ys[row + 1] - ys[row]);
                uv[k] = new Rect(us[column], vs[row], us[column + 1] - us[column], vs[row + 1] - vs[row]);
            }
        }
    }

    /// <summary>The texture coordinate of a screen point inside the rectangle an image is drawn in.</summary>
    public static Vector2 TexCoord(Vector2 point, Rect drawRect) => new(
        drawRect.Width > 0f ? (point.X - drawRect.X) / drawRect.Width : 0f,
        drawRect.Height > 0f ? (point.Y - drawRect.Y) / drawRect.Height : 0f);
}

/// <summary>
/// Where world points land on the window: pixels from the top-left, and how many pixels a metre spans there,
/// so that things standing in the world (bars over heads, markers, text) can be drawn in the UI layer at the
/// right place and size.
/// </summary>
internal readonly struct ScreenProjection
{
    /// <summary>Points nearer the eye than this (metres along the view) are not drawn.</summary>
    public const float NearLimit = 0.05f;

    private readonly Matrix4x4 viewProjection;
    private readonly float width;
    private readonly float height;
    private readonly float pixelsPerMetreAtOne;

    public ScreenProjection(Matrix4x4 viewProjection, float fieldOfViewDegrees, float width, float height)
    {
        this.viewProjection = viewProjection;
        this.width = width;
        this.height = height;
        pixelsPerMetreAtOne = height / (2f * MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f));
    }

    /// <summary>
    /// The window position of a world point and the pixels per metre at its distance; false when it is behind
    /// the camera (or too close to it) or far outside the window.
    /// </summary>
    public bool Project(Vector3 world, out Vector2 screen, out float pixelsPerMetre)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        if (!(clip.W > NearLimit))
        {
            screen = default;
            pixelsPerMetre = 0f;
            return false;
        }

        var x = clip.X / clip.W;
        var y = clip.Y / clip.W;
        screen = new Vector2((x * 0.5f + 0.5f) * width, (0.5f - y * 0.5f) * height);
        pixelsPerMetre = pixelsPerMetreAtOne / clip.W;
        return MathF.Abs(x) < 2f && MathF.Abs(y) < 2f;
    }
}
