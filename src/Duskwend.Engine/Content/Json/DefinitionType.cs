using System.Collections.Concurrent;
using System.Reflection;

namespace Duskwend.Engine.Content.Json;

/// <summary>One field of a definition as the reader and the writer see it.</summary>
internal sealed class DefinitionField(FieldInfo info)
{
    public FieldInfo Info { get; } = info;

    public string Key { get; } = info.GetCustomAttribute<ContentKeyAttribute>()?.Key ?? info.Name;

    public RequiredAttribute? Required { get; } = info.GetCustomAttribute<RequiredAttribute>();

    public RangeAttribute? Range { get; } = info.GetCustomAttribute<RangeAttribute>();

    public bool OneOrMany { get; } = info.IsDefined(typeof(OneOrManyAttribute));

    public OneOfAttribute? OneOf { get; } = info.GetCustomAttribute<OneOfAttribute>();
}

/// <summary>
/// The fields of a definition type in declaration order (base class first), so the writer puts keys in
/// the order a person wrote the type and the error for an unknown key lists them the same way.
/// </summary>
internal sealed class DefinitionType
{
    private static readonly ConcurrentDictionary<Type, DefinitionType> Cache = new();

    private DefinitionType(Type type)
    {
        var chain = new List<Type>();
        for (var current = type; current is not null && current != typeof(object); current = current.BaseType)
        {
            chain.Insert(0, current);
        }

        var fields = new List<DefinitionField>();
        foreach (var level in chain)
        {
            var declared = level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var field in declared)
            {
                if (!field.IsInitOnly)
                {
                    fields.Add(new DefinitionField(field));
                }
            }
        }

        Fields = [.. fields];
        ByKey = new Dictionary<string, DefinitionField>(StringComparer.Ordinal);
        foreach (var field in Fields)
        {
            ByKey[field.Key] = field;
        }

        KeyList = string.Join(", ", ByKey.Keys);
        var shorthand = type.GetCustomAttribute<ShorthandAttribute>();
        if (shorthand is not null)
        {
            Shorthand = Array.Find(Fields, f => f.Info.Name == shorthand.Field)
                ?? throw new InvalidOperationException($"{type.Name}: the shorthand names no field '{shorthand.Field}'");
        }
    }

    public DefinitionField[] Fields { get; }

    public Dictionary<string, DefinitionField> ByKey { get; }

    /// <summary>The keys, comma separated, for the message about an unknown one.</summary>
    public string KeyList { get; }

    public DefinitionField? Shorthand { get; }

    public static DefinitionType Of(Type type) => Cache.GetOrAdd(type, static t => new DefinitionType(t));
}
