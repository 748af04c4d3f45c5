using System.Globalization;

namespace Duskwend.Engine.Content.Json;

/// <summary>How a definition treats what its file says beyond what the definition knows.</summary>
public enum ReadMode
{
    /// <summary>Content files: an unknown key, a wrong type or a missing required key is a fault.</summary>
    Strict,

    /// <summary>
    /// Records the game writes itself (saves) and reads back after an update: unknown keys are ignored,
    /// missing keys keep their construction defaults, and dictionaries are merged into the defaults.
    /// </summary>
    Lenient,
}

/// <summary>The key a definition field is written under, when it is not the field's own name.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ContentKeyAttribute(string key) : Attribute
{
    /// <summary>The key in the file.</summary>
    public string Key { get; } = key;
}

/// <summary>A number field's allowed range, checked after reading; the fault names the range.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RangeAttribute(double min, double max) : Attribute
{
    /// <summary>The smallest value allowed.</summary>
    public double Min { get; } = min;

    /// <summary>The largest value allowed.</summary>
    public double Max { get; } = max;

    /// <summary>What the file is told when the value lies outside; "expected a value from MIN to MAX" when null.</summary>
    public string? Message { get; init; }

    internal string Describe() => Message ??
        $"expected a value from {((float)Min).ToString(CultureInfo.InvariantCulture)} to {((float)Max).ToString(CultureInfo.InvariantCulture)}";
}

/// <summary>A list field that also takes a single item in place of a list of one ("when": "Jump").</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class OneOrManyAttribute : Attribute
{
}

/// <summary>
/// A definition that may be written as a single value in place of an object: the value is read into the
/// named field and every other field keeps its default ("fill": "#ff0000" for { "color": "#ff0000" }).
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ShorthandAttribute(string field) : Attribute
{
    /// <summary>The name of the field a bare value fills.</summary>
    public string Field { get; } = field;
}

/// <summary>
/// An <see cref="object"/> field that takes one of several shapes, chosen by what the file wrote: the
/// first type whose JSON form fits the value (text, a number, a list of numbers, a list of lists, an
/// object) reads it. "rot": [x, y, z] and "rot": [[t, x, y, z], ...] are two shapes of one field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class OneOfAttribute(params Type[] types) : Attribute
{
    /// <summary>The shapes, tried in order.</summary>
    public IReadOnlyList<Type> Types { get; } = types;

    /// <summary>What the file is told when no shape fits.</summary>
    public string? Message { get; init; }
}
