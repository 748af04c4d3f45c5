using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Mathematics;

namespace Duskwend.Engine.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>The sprite's 9-slice border kept, the middle stretched.</summary>
    Sliced,

    /// <summary>Only a part shown, by <see cref="UIImage.FillAmount"/> (bars, cooldown rings).</summary>
    Filled,
}

/// <summary>Which way a filled image grows.</summary>
public enum FillMethod
{
    /// <summary>Sideways.</summary>
    Horizontal,

    /// <summary>Up or down.</summary>
    Vertical,

    /// <summary>Round the centre, a full turn at 1.</summary>
    Radial360,
}

/// <summary>Where filling starts: left or right for horizontal, bottom or top for vertical, any for radial.</summary>
public enum FillOrigin
{
    /// <summary>The left edge.</summary>
    Left,

    /// <summary>The right edge.</summary>
    Right,

    /// <summary>The bottom edge.</summary>
    Bottom,

    /// <summary>The top edge.</summary>
    Top,
}

/// <summary>
/// A sprite (or a plain colour) in a rectangle, optionally showing only a filled part. The engine works out
/// every rectangle and polygon to draw, so the desktop only maps them onto the sprite's texture.
/// </summary>
public sealed class UIImage : UIGraphic, IContentCheck
{
    /// <summary>Design setting: the image; none draws the colour.</summary>
    public Sprite? sprite;

    /// <summary>Design setting: simple, sliced or filled.</summary>
    public ImageType imageType = ImageType.Simple;

    /// <summary>Design setting: the direction a filled image grows.</summary>
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>Design setting: where filling starts.</summary>
    public FillOrigin fillOrigin = FillOrigin.Left;

    /// <summary>Design setting: radial fills go clockwise on screen.</summary>
    public bool fillClockwise = true;

    /// <summary>Design setting: keep the sprite's proportions inside the rectangle (centred).</summary>
    public bool preserveAspect;

    [Setting]
    private float fillAmount = 1f;

    /// <summary>The shown fraction of a filled image, kept within 0..1 (a negative health shows an empty bar).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }

    /// <summary>The rectangle to draw in, in screen pixels, after keeping the sprite's proportions if asked.</summary>
    public Rect GetDrawRect()
    {
        var r = Rect.ScreenRect;
        if (!preserveAspect || sprite is null || r.Width <= 0f || r.Height <= 0f)
        {
            return r;
        }

        var aspect = sprite.Aspect;
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }

        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    /// <summary>
    /// The visible part of a horizontally or vertically filled image in screen pixels, and the matching part
    /// of the texture in 0..1 coordinates (top-left origin). For radial fills use <see cref="GetRadialFillPolygon"/>.
    /// </summary>
    public Rect GetFilledRect(out Rect uv)
    {
        var r = GetDrawRect();
        var f = imageType == ImageType.Filled ? FillAmount : 1f;
        if (imageType != ImageType.Filled || fillMethod == FillMethod.Radial360)
        {
            uv = new Rect(0f, 0f, 1f, 1f);
            return r;
        }

        if (fillMethod == FillMethod.Horizontal)
        {
            var w = r.Width * f;
            var fromRight = fillOrigin == FillOrigin.Right;
            uv = new Rect(fromRight ? 1f - f : 0f, 0f, f, 1f);
            return new Rect(fromRight ? r.X + r.Width - w : r.X, r.Y, w, r.Height);
        }

        var h = r.Height * f;
        var fromTop = fillOrigin == FillOrigin.Top;
        uv = new Rect(0f, fromTop ? 0f : 1f - f, 1f, f);
        return new Rect(r.X, fromTop ? r.Y : r.Y + r.Height - h, r.Width, h);
    }

    /// <summary>
    /// A radially filled image as a triangle fan in screen pixels: the centre first, then the rim from the
    /// origin round by the fill. Writes at most 7 points into a span of at least 8; returns how many (0 when empty).
    /// </summary>
    public int GetRadialFillPolygon(Span<Vector2> points)
    {
        if (points.Length < 8)
        {
            throw new ArgumentException("Give room for 8 points.", nameof(points));
        }

        var f = FillAmount;
        if (f <= 0f)
        {
            return 0;
        }

        var r = GetDrawRect();
        var center = r.Center;
        var half = r.Size * 0.5f;
        var start = fillOrigin switch
        {
            FillOrigin.Right => 0f,
            FillOrigin.Bottom => 90f,
            FillOrigin.Left => 180f,
            _ => 270f,
        };
        var sweep = f * 360f;
        var sign = fillClockwise ? 1f : -1f;
        var n = 0;
        points[n++] = center;
        points[n++] = OnRim(center, half, start);

        // Corners in the order the sweep meets them.
        var cornerAngle = MathF.Atan2(half.Y, half.X) * Mathx.Rad2Deg;
        Span<float> corners = [cornerAngle, 180f - cornerAngle, 180f + cornerAngle, 360f - cornerAngle];
        Span<float> along = stackalloc float[4];
        for (var i = 0; i < 4; i++)
        {
            along[i] = Mathx.Repeat((corners[i] - start) * sign, 360f);
        }

        for (var k = 0; k < 4; k++)
        {
            var best = -1;
            for (var i = 0; i < 4; i++)
            {
                if (along[i] >= 0f && along[i] < sweep && (best < 0 || along[i] < along[best]))
                {
                    best = i;
                }
            }

            if (best < 0)
            {
                break;
            }

            points[n++] = OnRim(center, half, start + sign * along[best]);
            along[best] = -1f;
        }

        points[n++] = OnRim(center, half, start + sign * sweep);
        return n;
    }

    /// <inheritdoc />
    public void CheckContent(ContentCheck check)
    {
        if (!(fillAmount >= 0f && fillAmount <= 1f))
        {
            check.Error(nameof(fillAmount), $"must be 0..1, was {fillAmount}");
        }

        var fits = fillMethod switch
        {
            FillMethod.Horizontal => fillOrigin is FillOrigin.Left or FillOrigin.Right,
            FillMethod.Vertical => fillOrigin is FillOrigin.Bottom or FillOrigin.Top,
            _ => true,
        };
        if (!fits)
        {
            check.Error(nameof(fillOrigin), $"{fillOrigin} is not an origin of a {fillMethod} fill");
        }

        if (imageType == ImageType.Sliced && sprite is not null && !sprite.HasBorder)
        {
            check.Error(nameof(sprite), $"a sliced image needs a sprite with a border; '{sprite.Name}' has none");
        }
    }

    private static Vector2 OnRim(Vector2 center, Vector2 half, float degrees)
    {
        var a = degrees * Mathx.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var sx = MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue;
        var sy = MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue;
        return center + d * MathF.Min(sx, sy);
    }
}
