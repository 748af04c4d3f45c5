using System.Numerics;
using System.Text.Json;
using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;

namespace Duskwend.Engine.Content.Json;

/// <summary>
/// Reads the single values every format shares (text, numbers, vectors, rotations, colours, layers) and
/// reports a value of the wrong shape against the file, path and field it came from. Scenes and
/// definitions read through the same methods, so a vector or a colour is written the same everywhere.
/// </summary>
internal sealed class JsonValues(string file, List<ContentError> errors)
{
    public string File { get; } = file;

    public List<ContentError> Errors { get; } = errors;

    public void Error(string path, string field, string message) => Errors.Add(new ContentError(File, path, field, message));

    public string? ReadString(JsonElement value, string path, string field)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            return value.GetString();
        }

        Error(path, field, "expected text");
        return null;
    }

    public bool? ReadBool(JsonElement value, string path, string field)
    {
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return value.GetBoolean();
        }

        Error(path, field, "expected true or false");
        return null;
    }

    public double? ReadNumber(JsonElement value, string path, string field)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            return value.GetDouble();
        }

        Error(path, field, "expected a number");
        return null;
    }

    public int? ReadInt(JsonElement value, string path, string field)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i))
        {
            return i;
        }

        Error(path, field, "expected a whole number");
        return null;
    }

    public long? ReadLong(JsonElement value, string path, string field)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var l))
        {
            return l;
        }

        Error(path, field, "expected a whole number");
        return null;
    }

    /// <summary>
    /// Enum names as written in code ("Walk"); scenes also accept the number. Data formats written in
    /// lower case ("sine") read with ignoreCase and without numbers, so "3" is no wave.
    /// </summary>
    public object? ReadEnum(JsonElement value, Type type, string path, string field, bool ignoreCase = false, bool allowNumbers = true)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            var text = value.GetString()!;
            if ((allowNumbers || !IsNumeric(text)) && Enum.TryParse(type, text, ignoreCase, out var parsed) && Enum.IsDefined(type, parsed!))
            {
                return parsed;
            }
        }
        else if (allowNumbers && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) && Enum.IsDefined(type, Enum.ToObject(type, number)))
        {
            return Enum.ToObject(type, number);
        }

        // Long lists (every keyboard key) would bury the mistake; name the word instead.
        var names = Enum.GetNames(type);
        Error(path, field, names.Length <= 20 ? $"expected one of: {string.Join(", ", names)}" : $"unknown {type.Name} name '{(value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText())}'");
        return null;
    }

    public float[]? ReadFloats(JsonElement value, int count, string path, string field)
    {
        if (TryFloats(value, count) is { } floats)
        {
            return floats;
        }

        Error(path, field, $"expected a list of {count} numbers");
        return null;
    }

    /// <summary>The numbers of an array of exactly count numbers, or null.</summary>
    public static float[]? TryFloats(JsonElement value, int count)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
        {
            return null;
        }

        var result = new float[count];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
            {
                return null;
            }

            result[i++] = item.GetSingle();
        }

        return result;
    }

    public Vector2? ReadVector2(JsonElement value, string path, string field) =>
        ReadFloats(value, 2, path, field) is { } f ? new Vector2(f[0], f[1]) : null;

    public Vector3? ReadVector3(JsonElement value, string path, string field) =>
        ReadFloats(value, 3, path, field) is { } f ? new Vector3(f[0], f[1], f[2]) : null;

    public Vector4? ReadVector4(JsonElement value, string path, string field) =>
        ReadFloats(value, 4, path, field) is { } f ? new Vector4(f[0], f[1], f[2], f[3]) : null;

    /// <summary>Rotations are Euler degrees [x, y, z], or a quaternion [x, y, z, w].</summary>
    public Quaternion? ReadRotation(JsonElement value, string path, string field)
    {
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 4)
        {
            var q = ReadFloats(value, 4, path, field);
            return q is null ? null : Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]));
        }

        var e = ReadFloats(value, 3, path, field);
        return e is null ? null : Mathx.Euler(e[0], e[1], e[2]);
    }

    /// <summary>Colours are "#RRGGBB", "#RRGGBBAA", or [r, g, b] / [r, g, b, a] in 0..1.</summary>
    public Color? ReadColor(JsonElement value, string path, string field)
    {
        if (value.ValueKind == JsonValueKind.String && Color.TryParseHex(value.GetString()!, out var hex))
        {
            return hex;
        }

        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() is 3 or 4 && TryFloats(value, value.GetArrayLength()) is { } f)
        {
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }

        Error(path, field, "expected a colour like \"#RRGGBB\" or [r, g, b, a]");
        return null;
    }

    public int? ReadLayer(JsonElement value, IReadOnlyDictionary<string, int> layers, string path, string field)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number))
        {
            if (number is >= 0 and <= 31)
            {
                return number;
            }

            Error(path, field, "layers run from 0 to 31");
            return null;
        }

        if (value.ValueKind == JsonValueKind.String)
        {
            var name = value.GetString()!;
            if (layers.TryGetValue(name, out var layer))
            {
                return layer;
            }

            Error(path, field, $"unknown layer '{name}'; layers are named in content/layers.json");
            return null;
        }

        Error(path, field, "expected a layer name or number");
        return null;
    }

    /// <summary>Masks are a list of layer names or numbers, or a raw bit mask.</summary>
    public LayerMask? ReadLayerMask(JsonElement value, IReadOnlyDictionary<string, int> layers, string path, string field)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var bits))
        {
            return new LayerMask(bits);
        }

        if (value.ValueKind == JsonValueKind.Array)
        {
            var mask = 0;
            foreach (var item in value.EnumerateArray())
            {
                var layer = ReadLayer(item, layers, path, field);
                if (layer is null)
                {
                    return null;
                }

                mask |= 1 << layer.Value;
            }

            return new LayerMask(mask);
        }

        Error(path, field, "expected a list of layers");
        return null;
    }

    private static bool IsNumeric(string text) => text.Length > 0 && (char.IsAsciiDigit(text[0]) || text[0] is '-' or '+');
}
