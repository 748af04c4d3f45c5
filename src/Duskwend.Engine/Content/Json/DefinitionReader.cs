using System.Collections;
using System.Numerics;
using System.Text.Json;
using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;

namespace Duskwend.Engine.Content.Json;

/// <summary>
/// Fills definitions (plain classes with public fields, constructed with their defaults) from JSON by
/// reflection. Every fault is collected with its file, path ("layers[0].filter") and field, so one read
/// reports everything wrong with a file. After reading, each record that implements
/// <see cref="IContentCheck"/> checks its own range and cross-field rules.
/// </summary>
/// <remarks>
/// Values: text, numbers, booleans, enum names (any case), [x, y] / [x, y, z] / [x, y, z, w] vectors,
/// rotations, "#RRGGBB" colours, layer masks (with <see cref="Layers"/>), lists and arrays, dictionaries
/// keyed by text, nested definitions, and null for nullable fields.
/// </remarks>
public sealed class DefinitionReader
{
    private readonly JsonValues values;
    private readonly List<(IContentCheck? Record, string Path)> checks = [];

    /// <summary>Creates a reader that adds its faults to the list.</summary>
    public DefinitionReader(string file, List<ContentError> errors, ReadMode mode = ReadMode.Strict)
    {
        values = new JsonValues(file, errors);
        Mode = mode;
    }

    /// <summary>Whether unknown and missing keys are faults.</summary>
    public ReadMode Mode { get; }

    /// <summary>The layer names layer masks may use; without them only numbers are layers.</summary>
    public IReadOnlyDictionary<string, int>? Layers { get; init; }

    /// <summary>Reads a whole file into a new T; throws a <see cref="ContentException"/> listing every fault.</summary>
    public static T Read<T>(string json, string file, ReadMode mode = ReadMode.Strict)
        where T : class, new()
    {
        var errors = new List<ContentError>();
        var result = TryRead<T>(json, file, errors, mode);
        if (errors.Count > 0 || result is null)
        {
            throw new ContentException(errors);
        }

        return result;
    }

    /// <summary>Reads a whole file into a new T; faults are added to the list and give null.</summary>
    public static T? TryRead<T>(string json, string file, List<ContentError> errors, ReadMode mode = ReadMode.Strict)
        where T : class, new()
    {
        using var document = ContentJson.TryParse(json, file, errors);
        return document is null ? null : new DefinitionReader(file, errors, mode).Read<T>(document.RootElement);
    }

    /// <summary>Reads a document's root into a new T and runs the checks; null when anything was wrong.</summary>
    public T? Read<T>(JsonElement root)
        where T : class, new() => Read(root, new T());

    /// <summary>Reads a document's root over an existing T (its values are the defaults) and runs the checks.</summary>
    public T? Read<T>(JsonElement root, T into)
        where T : class
    {
        var before = values.Errors.Count;
        var result = ReadValue(root, typeof(T), "", "", into);
        RunChecks();
        return values.Errors.Count == before ? result as T : null;
    }

    /// <summary>Reads one value of the given type; faults name the path and field given. Checks run with <see cref="RunChecks"/>.</summary>
    public object? ReadValue(JsonElement value, Type type, string path, string field, object? existing = null)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            return value.ValueKind == JsonValueKind.Null ? null : ReadValue(value, underlying, path, field, existing);
        }

        if (value.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType)
            {
                values.Error(path, field, $"null is not a {type.Name}");
            }

            return null;
        }

        return type switch
        {
            _ when type == typeof(string) => values.ReadString(value, path, field),
            _ when type == typeof(bool) => values.ReadBool(value, path, field),
            _ when type == typeof(float) => values.ReadNumber(value, path, field) is { } f ? (float)f : null,
            _ when type == typeof(double) => values.ReadNumber(value, path, field),
            _ when type == typeof(int) => values.ReadInt(value, path, field),
            _ when type == typeof(long) => values.ReadLong(value, path, field),
            _ when type.IsEnum => values.ReadEnum(value, type, path, field, ignoreCase: true, allowNumbers: false),
            _ when type == typeof(Vector2) => values.ReadVector2(value, path, field),
            _ when type == typeof(Vector3) => values.ReadVector3(value, path, field),
            _ when type == typeof(Vector4) => values.ReadVector4(value, path, field),
            _ when type == typeof(Quaternion) => values.ReadRotation(value, path, field),
            _ when type == typeof(Color) => values.ReadColor(value, path, field),
            _ when type == typeof(LayerMask) => values.ReadLayerMask(value, Layers ?? NoLayers, path, field),
            _ when type.IsArray && type.GetArrayRank() == 1 => ReadList(value, type, type.GetElementType()!, path, field, oneOrMany: false),
            _ when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) => ReadList(value, type, type.GetGenericArguments()[0], path, field, oneOrMany: false),
            _ when IsStringDictionary(type) => ReadDictionary(value, type, path, field, existing as IDictionary),
            _ when IsDefinition(type) => ReadRecord(value, type, path, field, existing),
            _ => Unsupported(type, path, field),
        };
    }

    /// <summary>Runs the checks of every record read so far, once each.</summary>
    public void RunChecks()
    {
        foreach (var (record, path) in checks)
        {
            record?.CheckContent(new ContentCheck(values.Errors, values.File, path, null));
        }

        checks.Clear();
    }

    /// <summary>The path of a record found at a field of another: "layers[0]", "layers[0].filter".</summary>
    internal static string Nest(string path, string field) => path.Length == 0 ? field : field.Length == 0 ? path : $"{path}.{field}";

    internal static bool IsStringDictionary(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string);

    internal static bool IsDefinition(Type type) =>
        type.IsClass && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    private static readonly Dictionary<string, int> NoLayers = new(StringComparer.Ordinal);

    private object? ReadRecord(JsonElement value, Type type, string path, string field, object? existing)
    {
        var definition = DefinitionType.Of(type);
        // The root fills the instance it was given; below it, strict files start each record afresh while lenient ones keep what was there.
        var isRoot = path.Length == 0 && field.Length == 0;
        var record = (Mode == ReadMode.Lenient || isRoot) && existing is not null ? existing : Activator.CreateInstance(type)!;
        var at = Nest(path, field);
        if (value.ValueKind != JsonValueKind.Object)
        {
            if (definition.Shorthand is not { } shorthand)
            {
                values.Error(path, field, "expected an object");
                return null;
            }

            return ReadField(record, shorthand, value, path, field) ? Checked(record, at, Reserve(record)) : null;
        }

        var slot = Reserve(record);

        var ok = true;
        foreach (var property in value.EnumerateObject())
        {
            if (ContentJson.IsComment(property.Name))
            {
                continue;
            }

            if (!definition.ByKey.TryGetValue(property.Name, out var target))
            {
                if (Mode == ReadMode.Strict)
                {
                    values.Error(at, property.Name, $"unknown key; expected one of: {definition.KeyList}");
                    ok = false;
                }

                continue;
            }

            ok &= ReadField(record, target, property.Value, at, property.Name);
        }

        if (Mode == ReadMode.Strict)
        {
            foreach (var candidate in definition.Fields)
            {
                if (candidate.Required is { } required && !value.TryGetProperty(candidate.Key, out _))
                {
                    values.Error(at, candidate.Key, required.Message ?? "a value is required here");
                    ok = false;
                }
            }
        }

        return ok ? Checked(record, at, slot) : null;
    }

    /// <summary>A record's place among the checks is taken before its fields are read, so a record's rules run before those of the records inside it.</summary>
    private int Reserve(object record)
    {
        if (record is not IContentCheck)
        {
            return -1;
        }

        checks.Add((null, ""));
        return checks.Count - 1;
    }

    private object Checked(object record, string path, int slot)
    {
        if (slot >= 0)
        {
            checks[slot] = ((IContentCheck)record, path);
        }

        return record;
    }

    private bool ReadField(object record, DefinitionField target, JsonElement value, string path, string field)
    {
        var before = values.Errors.Count;
        var type = target.Info.FieldType;
        var existing = target.Info.GetValue(record);
        object? read;
        if (target.OneOf is { } oneOf)
        {
            read = ReadOneOf(value, oneOf, path, field);
        }
        else if (target.OneOrMany && (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))))
        {
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            read = ReadList(value, type, element, path, field, oneOrMany: true);
        }
        else
        {
            read = ReadValue(value, type, path, field, existing);
        }

        if (values.Errors.Count != before)
        {
            return false;
        }

        if (target.Range is { } range && read is IConvertible && Convert.ToDouble(read, System.Globalization.CultureInfo.InvariantCulture) is var number && !(number >= range.Min && number <= range.Max))
        {
            values.Error(path, field, range.Describe());
            return false;
        }

        target.Info.SetValue(record, read);
        return true;
    }

    private object? ReadOneOf(JsonElement value, OneOfAttribute oneOf, string path, string field)
    {
        foreach (var type in oneOf.Types)
        {
            if (Fits(type, value))
            {
                return ReadValue(value, type, path, field);
            }
        }

        values.Error(path, field, oneOf.Message ?? "the value has none of the shapes this field takes");
        return null;
    }

    /// <summary>Whether a value has the JSON form of a type: the test that picks a shape of a <see cref="OneOfAttribute"/> field.</summary>
    private static bool Fits(Type type, JsonElement value)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string) || type.IsEnum)
        {
            return value.ValueKind == JsonValueKind.String;
        }

        if (type == typeof(bool))
        {
            return value.ValueKind is JsonValueKind.True or JsonValueKind.False;
        }

        if (type.IsPrimitive)
        {
            return value.ValueKind == JsonValueKind.Number;
        }

        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
        {
            return value.ValueKind == JsonValueKind.Array && (value.GetArrayLength() == 0 || value[0].ValueKind == JsonValueKind.Number);
        }

        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            return value.ValueKind == JsonValueKind.Array && (value.GetArrayLength() == 0 || Fits(element, value[0]));
        }

        return value.ValueKind == JsonValueKind.Object;
    }

    private object? ReadList(JsonElement value, Type collectionType, Type elementType, string path, string field, bool oneOrMany)
    {
        if (oneOrMany && !LooksLikeList(value, elementType))
        {
            var single = ReadValue(value, elementType, path, field);
            return single is null ? null : MakeList(collectionType, elementType, [single]);
        }

        if (value.ValueKind != JsonValueKind.Array)
        {
            values.Error(path, field, "expected a list");
            return null;
        }

        var items = new object?[value.GetArrayLength()];
        var before = values.Errors.Count;
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            items[i] = ReadValue(item, elementType, path, $"{field}[{i}]");
            i++;
        }

        return values.Errors.Count == before ? MakeList(collectionType, elementType, items) : null;
    }

    /// <summary>A single item written where a list may stand: an array is a list unless its items are what one item is made of ([x, y, z] for a list of vectors).</summary>
    private static bool LooksLikeList(JsonElement value, Type elementType)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            return false;
        }

        var itemIsArray = elementType.IsArray || elementType == typeof(Vector2) || elementType == typeof(Vector3) || elementType == typeof(Vector4) ||
            elementType == typeof(Quaternion) || (elementType.IsGenericType && elementType.GetGenericTypeDefinition() == typeof(List<>));
        return !itemIsArray || value.GetArrayLength() == 0 || value[0].ValueKind == JsonValueKind.Array;
    }

    private static object MakeList(Type collectionType, Type elementType, object?[] items)
    {
        if (collectionType.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Length);
            for (var i = 0; i < items.Length; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        var list = (IList)Activator.CreateInstance(collectionType, items.Length)!;
        foreach (var item in items)
        {
            list.Add(item);
        }

        return list;
    }

    /// <summary>In lenient mode the entries are merged into the dictionary the record was constructed with, in the file's order after the defaults.</summary>
    private IDictionary? ReadDictionary(JsonElement value, Type type, string path, string field, IDictionary? existing)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            values.Error(path, field, "expected an object of names to values");
            return null;
        }

        var valueType = type.GetGenericArguments()[1];
        var result = Mode == ReadMode.Lenient && existing is not null ? existing : (IDictionary)Activator.CreateInstance(type, StringComparer.Ordinal)!;
        var before = values.Errors.Count;
        foreach (var property in value.EnumerateObject())
        {
            if (ContentJson.IsComment(property.Name))
            {
                continue;
            }

            var entryField = field.Length == 0 ? property.Name : $"{field}.{property.Name}";
            if (Mode == ReadMode.Strict && result.Contains(property.Name))
            {
                values.Error(path, entryField, $"'{property.Name}' is written twice");
                continue;
            }

            var entry = ReadValue(property.Value, valueType, path, entryField, result.Contains(property.Name) ? result[property.Name] : null);
            if (entry is not null || !valueType.IsValueType)
            {
                result[property.Name] = entry;
            }
        }

        return values.Errors.Count == before ? result : null;
    }

    private object? Unsupported(Type type, string path, string field)
    {
        values.Error(path, field, $"fields of type {type.Name} cannot be read from a file");
        return null;
    }
}
