/*
 * Indexes the component types of the given assemblies by full and by simple name, so that names in
 * content files can be turned into types. Scan fills both indexes and Resolve reads them, under
 * one lock, so assemblies can be added while names are being looked up. The field lookup is
 * separate: it is static, shared by all registries, and cached per type.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Duskwend.Engine.Core;

namespace Duskwend.Engine.Content;

/// <summary>Finds component types by the names content files use, and the settable fields of each type.</summary>
internal sealed class TypeRegistry
{
    private readonly Dictionary<string, List<Type>> bySimpleName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> scanned = [];
    private readonly object gate = new();
    /// <summary>
    /// The cached dictionaries are handed out directly, so callers must treat them as read-only.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> FieldsByType = new();

    public TypeRegistry(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies)
        {
            Scan(assembly);
        }
    }

    public void Scan(Assembly assembly)
    {
        lock (gate)
        {
            // A second scan of an assembly must do nothing: its types would be listed twice and
            // every simple name in it would become ambiguous.
            if (!scanned.Add(assembly))
            {
                return;
            }

            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                // When some types fail to load, the exception's array holds null in their places;
                // the others are still registered.
                types = ex.Types.Where(static t => t is not null).ToArray()!;
            }

            foreach (var type in types)
            {
                // Content creates components without arguments, so a type needs a public
                // parameterless constructor.
                if (type.IsAbstract || !typeof(Component).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) is null)
                {
                    continue;
                }

                if (!bySimpleName.TryGetValue(type.Name, out var list))
                {
                    list = [];
                    bySimpleName.Add(type.Name, list);
                }

                list.Add(type);
                byFullName[type.FullName!] = type;
            }
        }
    }

    /// <summary>Resolves a component type name; the error says what went wrong.</summary>
    public Type? Resolve(string name, out string? error)
    {
        error = null;
        lock (gate)
        {
            // The full name is tried first. A type outside any namespace has equal full and simple
            // names, so it is found here even if others share its simple name.
            if (byFullName.TryGetValue(name, out var exact))
            {
                return exact;
            }

            if (bySimpleName.TryGetValue(name, out var list))
            {
                if (list.Count == 1)
                {
                    return list[0];
                }

                error = $"component type '{name}' is ambiguous; use one of: {string.Join(", ", list.Select(static t => t.FullName))}";
                return null;
            }
        }

        error = $"unknown component type '{name}'";
        return null;
    }

    /// <summary>
    /// The fields content may set on a type: public instance fields and non-public ones marked as settings.
    /// Run-time state lives in properties and unmarked non-public fields, so it can never be set from a file.
    /// </summary>
    public static Dictionary<string, FieldInfo> SettableFields(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var result = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        // Walks from the type up to its bases one level at a time, because reflection does not
        // return a base class's private fields when asked about the derived type.
        for (var current = t; current is not null && current != typeof(object); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Leaves out readonly fields, constants and the backing fields of auto-properties,
                // whose names contain '<'.
                if (field.IsInitOnly || field.IsLiteral || field.Name.Contains('<', StringComparison.Ordinal))
                {
                    continue;
                }

                if (field.IsPublic || field.GetCustomAttribute<SettingAttribute>() is not null)
                {
                    // The most derived level comes first, so a field that hides a base field of
                    // the same name is the one content sets.
                    result.TryAdd(field.Name, field);
                }
            }
        }

        return result;
    });
}
