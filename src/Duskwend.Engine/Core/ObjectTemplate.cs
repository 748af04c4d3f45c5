using Duskwend.Engine.Content;

namespace Duskwend.Engine.Core;

/// <summary>
/// A stored scene object that can be instantiated at run time: either a template file from content
/// or a builder written in code (tests, generated props).
/// </summary>
public sealed class ObjectTemplate
{
    private ObjectTemplate(string name, ObjectDefinition? definition, Action<SceneObject>? builder)
    {
        Name = name;
        Definition = definition;
        Builder = builder;
    }

    /// <summary>The template's name, its path under content/templates without the extension.</summary>
    public string Name { get; }

    internal ObjectDefinition? Definition { get; }

    internal Action<SceneObject>? Builder { get; }

    /// <summary>A template built in code: the builder fills in a fresh, not yet active object.</summary>
    public static ObjectTemplate FromCode(string name, Action<SceneObject> builder) => new(name, null, builder);

    internal static ObjectTemplate FromDefinition(string name, ObjectDefinition definition) => new(name, definition, null);

    /// <inheritdoc />
    public override string ToString() => Name;
}
