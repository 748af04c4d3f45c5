using System.Numerics;

namespace Duskwend.Desktop.Input;

/// <summary>Shaping of raw gamepad values.</summary>
internal static class StickMath
{
    /// <summary>
    /// A radial dead zone: a stick inside the circle reads zero; outside it the length is rescaled so it still
    /// grows smoothly from 0 to 1 and the direction is kept. Diagonals are not cut off as with a square zone.
    /// </summary>
    public static Vector2 RadialDeadZone(Vector2 raw, float deadZone)
    {
        if (float.IsNaN(raw.X) || float.IsNaN(raw.Y))
        {
            return Vector2.Zero;
        }

        deadZone = Math.Clamp(deadZone, 0f, 0.95f);
        var length = raw.Length();
        if (length <= deadZone)
        {
            return Vector2.Zero;
        }

        var scaled = MathF.Min(1f, (length - deadZone) / (1f - deadZone));
        return raw / length * scaled;
    }

    /// <summary>A trigger from the -1 (released) .. 1 (pressed) that gamepads report to 0..1.</summary>
    public static float Trigger(float raw) => float.IsNaN(raw) ? 0f : Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);

    /// <summary>Limits a vector to length 1 (two keys held at once move no faster than one).</summary>
    public static Vector2 ClampLength(Vector2 v)
    {
        var lengthSquared = v.LengthSquared();
        return lengthSquared > 1f ? v / MathF.Sqrt(lengthSquared) : v;
    }
}
