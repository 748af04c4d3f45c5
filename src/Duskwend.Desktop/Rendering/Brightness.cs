using Duskwend.Engine.Storage;

namespace Duskwend.Desktop.Rendering;

/// <summary>
/// The player's brightness, a gamma stored with the preferences under <see cref="PreferenceKey"/>: 1 draws the
/// picture as the levels were lit, above 1 lifts the darks, below 1 deepens them. The renderer applies it as
/// a lift of the finished colour, <c>c + k c (1 - c)</c>, which matches <c>c^(1/gamma)</c> at mid grey and keeps
/// black black and white white; a true power per pixel would cost the software rasteriser an exp and a log.
/// </summary>
internal static class Brightness
{
    /// <summary>The preference key (a float).</summary>
    public const string PreferenceKey = "video.brightness";

    public const float Default = 1f;
    public const float Min = 0.6f;
    public const float Max = 1.8f;

    /// <summary>How much one press of the brighter or darker key changes it.</summary>
    public const float Step = 0.1f;

    /// <summary>The stored brightness, clamped; a missing, non-float or out-of-range value falls back or is clamped.</summary>
    public static float Read(PreferenceStore preferences) => Clamp(preferences.GetFloat(PreferenceKey, Default));

    /// <summary>Moves the stored brightness by steps (negative darker), saves it and returns the new value.</summary>
    public static float Change(PreferenceStore preferences, int steps)
    {
        // Rounded to the tenth the step moves by, so that presses land on 1.3 and back on 1, not on 1.3000001.
        var value = Clamp(MathF.Round(Read(preferences) + steps * Step, 1));
        preferences.SetFloat(PreferenceKey, value);
        preferences.Save();
        return value;
    }

    /// <summary>The lift k of the finished colour for a brightness: 0 at the default, 4 (0.5^(1/gamma) - 0.5).</summary>
    public static float Lift(float gamma) => 4f * (MathF.Pow(0.5f, 1f / Clamp(gamma)) - 0.5f);

    private static float Clamp(float value) => float.IsFinite(value) ? Math.Clamp(value, Min, Max) : Default;
}
