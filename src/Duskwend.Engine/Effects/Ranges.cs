using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Timing;

namespace Duskwend.Engine.Effects;

/// <summary>A value picked at random between two bounds (equal bounds: a constant).</summary>
public record struct FloatRange
{
    /// <summary>The lower bound.</summary>
    public float min;

    /// <summary>The upper bound.</summary>
    public float max;

    /// <summary>A range between two bounds.</summary>
    public FloatRange(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    /// <summary>A constant.</summary>
    public static FloatRange Constant(float value) => new(value, value);

    /// <summary>A value in the range from the engine's random source.</summary>
    public readonly float Pick(GameRandom random) => min == max ? min : random.Range(min, max);
}

/// <summary>A colour picked at random between two colours (equal colours: a constant).</summary>
public record struct ColorRange
{
    /// <summary>One end.</summary>
    public Color min;

    /// <summary>The other end.</summary>
    public Color max;

    /// <summary>A range between two colours.</summary>
    public ColorRange(Color min, Color max)
    {
        this.min = min;
        this.max = max;
    }

    /// <summary>A constant colour.</summary>
    public static ColorRange Constant(Color value) => new(value, value);

    /// <summary>A colour in the range from the engine's random source.</summary>
    public readonly Color Pick(GameRandom random) => min == max ? min : Color.Lerp(min, max, random.Value);
}

/// <summary>One key of a <see cref="ColorGradient"/>.</summary>
public record struct ColorKey
{
    /// <summary>Where the key sits, 0 to 1.</summary>
    public float time;

    /// <summary>The colour at that point.</summary>
    public Color color;

    /// <summary>A key.</summary>
    public ColorKey(float time, Color color)
    {
        this.time = time;
        this.color = color;
    }
}

/// <summary>One key of a <see cref="FloatCurve"/>.</summary>
public record struct FloatKey
{
    /// <summary>Where the key sits, 0 to 1.</summary>
    public float time;

    /// <summary>The value at that point.</summary>
    public float value;

    /// <summary>A key.</summary>
    public FloatKey(float time, float value)
    {
        this.time = time;
        this.value = value;
    }
}

/// <summary>
/// Colour over a 0..1 span, interpolated linearly between keys sorted by time. No keys means white, so an
/// unset gradient leaves colours alone.
/// </summary>
public sealed class ColorGradient
{
    /// <summary>Design setting: the keys, in increasing time.</summary>
    public List<ColorKey> keys = [];

    /// <summary>An empty gradient (white everywhere).</summary>
    public ColorGradient()
    {
    }

    /// <summary>A gradient with keys.</summary>
    public ColorGradient(params ColorKey[] keys) => this.keys = [.. keys];

    /// <summary>The colour at t (clamped to the first and last key).</summary>
    public Color Evaluate(float t)
    {
        var n = keys.Count;
        if (n == 0)
        {
            return Color.White;
        }

        if (t <= keys[0].time)
        {
            return keys[0].color;
        }

        for (var i = 1; i < n; i++)
        {
            var b = keys[i];
            if (t <= b.time)
            {
                var a = keys[i - 1];
                var span = b.time - a.time;
                return span <= 0f ? b.color : Color.Lerp(a.color, b.color, (t - a.time) / span);
            }
        }

        return keys[n - 1].color;
    }
}

/// <summary>
/// A value over a 0..1 span, interpolated linearly between keys sorted by time. No keys means 1, so an
/// unset curve leaves values alone.
/// </summary>
public sealed class FloatCurve
{
    /// <summary>Design setting: the keys, in increasing time.</summary>
    public List<FloatKey> keys = [];

    /// <summary>An empty curve (1 everywhere).</summary>
    public FloatCurve()
    {
    }

    /// <summary>A curve with keys.</summary>
    public FloatCurve(params FloatKey[] keys) => this.keys = [.. keys];

    /// <summary>The value at t (clamped to the first and last key).</summary>
    public float Evaluate(float t)
    {
        var n = keys.Count;
        if (n == 0)
        {
            return 1f;
        }

        if (t <= keys[0].time)
        {
            return keys[0].value;
        }

        for (var i = 1; i < n; i++)
        {
            var b = keys[i];
            if (t <= b.time)
            {
                var a = keys[i - 1];
                var span = b.time - a.time;
                return span <= 0f ? b.value : Mathx.Lerp(a.value, b.value, (t - a.time) / span);
            }
        }

        return keys[n - 1].value;
    }

    /// <summary>True when keys are out of order or outside 0..1; used by the content checks.</summary>
    internal bool HasBadKeys()
    {
        for (var i = 0; i < keys.Count; i++)
        {
            if (keys[i].time is < 0f or > 1f || (i > 0 && keys[i].time < keys[i - 1].time))
            {
                return true;
            }
        }

        return false;
    }
}

internal static class GradientChecks
{
    public static bool HasBadKeys(this ColorGradient gradient)
    {
        var keys = gradient.keys;
        for (var i = 0; i < keys.Count; i++)
        {
            if (keys[i].time is < 0f or > 1f || (i > 0 && keys[i].time < keys[i - 1].time))
            {
                return true;
            }
        }

        return false;
    }
}
