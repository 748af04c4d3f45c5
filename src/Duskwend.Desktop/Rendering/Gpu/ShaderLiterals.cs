/*
 * Turns floats and vectors into GLSL declarations that ShaderSources puts at the top of a
 * specialised program. Each Constant overload builds one line from Literal, which throws on
 * infinity and NaN. The Finite overloads let the constant records test their values first, so that
 * a bad value is ruled out before any source is written.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Duskwend.Desktop.Rendering.Gpu;

/// <summary>Writes values into GLSL source as constants that read back as exactly the same floats.</summary>
internal static class ShaderLiterals
{
    /// <summary>A float as a GLSL literal; only finite values can be written.</summary>
    public static string Literal(float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "only finite values can be written into a program");
        }

        // "R" gives text that parses back to the same float, and the invariant culture keeps the
        // decimal separator a point. A whole number gets ".0" to stay a float in GLSL: 1 becomes
        // "1.0", while "0.5" and "1E-05" already read as floats.
        var text = value.ToString("R", CultureInfo.InvariantCulture);
        return text.Contains('.') || text.Contains('E') ? text : text + ".0";
    }

    public static void Constant(StringBuilder source, string name, Vector2 v) =>
        source.Append("const vec2 ").Append(name).Append(" = vec2(").Append(Literal(v.X)).Append(", ").Append(Literal(v.Y)).Append(");\n");

    public static void Constant(StringBuilder source, string name, Vector3 v) =>
        source.Append("const vec3 ").Append(name).Append(" = vec3(").Append(Literal(v.X)).Append(", ").Append(Literal(v.Y))
            .Append(", ").Append(Literal(v.Z)).Append(");\n");

    public static void Constant(StringBuilder source, string name, Vector4 v) =>
        source.Append("const vec4 ").Append(name).Append(" = vec4(").Append(Literal(v.X)).Append(", ").Append(Literal(v.Y))
            .Append(", ").Append(Literal(v.Z)).Append(", ").Append(Literal(v.W)).Append(");\n");

    public static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool Finite(Vector4 v) => Finite(new Vector3(v.X, v.Y, v.Z)) && float.IsFinite(v.W);
}
