using System.Numerics;
using System.Reflection;

namespace Duskwend.Engine.Content;

/// <summary>A parsed scene file: its objects, ready to be built on the main thread.</summary>
public sealed class SceneDefinition
{
    internal SceneDefinition(string name, string file, List<ObjectDefinition> objects, string? partOf = null)
    {
        Name = name;
        File = file;
        Objects = objects;
        PartOf = partOf;
    }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>The file it was read from.</summary>
    public string File { get; }

    internal List<ObjectDefinition> Objects { get; }

    /// <summary>
    /// The level this scene is a streamed part of, or null: its hubs (bonfire menu, loader, ...) live in
    /// that scene, and loading the part on its own brings that scene in first.
    /// </summary>
    public string? PartOf { get; }
}

/// <summary>One object of a scene or template file, possibly an instance of a template.</summary>
public sealed class ObjectDefinition
{
    internal string File { get; init; } = "";

    internal string Path { get; init; } = "";

    internal string? Name { get; set; }

    internal ObjectDefinition? Template { get; set; }

    internal string? TemplateName { get; set; }

    internal string? Tag { get; set; }

    internal int? Layer { get; set; }

    internal bool? Active { get; set; }

    internal Vector3? Position { get; set; }

    internal Quaternion? Rotation { get; set; }

    internal Vector3? Scale { get; set; }

    /// <summary>The grid cell a scene's object stands on; its position is then an offset from the cell's centre.</summary>
    internal CellRef? Cell { get; set; }

    internal List<ComponentDefinition> Components { get; } = [];

    internal List<ObjectDefinition> Children { get; } = [];

    internal List<OverrideDefinition> Overrides { get; } = [];
}

/// <summary>A grid cell named by its character (when it occurs once) or by its column and line, from 1.</summary>
internal sealed record CellRef(char? Mark, int Column, int Line)
{
    public override string ToString() => Mark is { } mark ? $"'{mark}'" : $"[{Column}, {Line}]";
}

/// <summary>One component with the design settings a file gives it.</summary>
internal sealed class ComponentDefinition
{
    public required Type Type { get; init; }

    public bool Enabled { get; init; } = true;

    public List<FieldValue> Fields { get; } = [];
}

/// <summary>Settings a scene applies to an object inside a template instance.</summary>
internal sealed class OverrideDefinition
{
    public required string TargetPath { get; init; }

    public required Type Type { get; init; }

    public bool? Enabled { get; init; }

    public List<FieldValue> Fields { get; } = [];
}

internal sealed record FieldValue(FieldInfo Field, ValueNode Value);

/// <summary>
/// A setting's value as parsed: plain values are ready; references, assets and templates are resolved
/// when the object is built, because they need the built objects or the asset loaders.
/// </summary>
internal abstract class ValueNode
{
}

internal sealed class LiteralNode(object? value) : ValueNode
{
    public object? Value { get; } = value;
}

/// <summary>A path to an object of the same file, resolved in that file's scope.</summary>
internal sealed class ReferenceNode(string path, Type type) : ValueNode
{
    public string Path { get; } = path;

    public Type Type { get; } = type;
}

internal sealed class AssetNode(string path, Type type) : ValueNode
{
    public string Path { get; } = path;

    public Type Type { get; } = type;
}

internal sealed class TemplateNode(string name) : ValueNode
{
    public string Name { get; } = name;
}

internal sealed class ListNode(Type collectionType, Type elementType, ValueNode[] items) : ValueNode
{
    public Type CollectionType { get; } = collectionType;

    public Type ElementType { get; } = elementType;

    public ValueNode[] Items { get; } = items;
}

/// <summary>A plain data record written inline; built fresh for each instance so nothing is shared.</summary>
internal sealed class RecordNode(Type type, List<FieldValue> fields) : ValueNode
{
    public Type Type { get; } = type;

    public List<FieldValue> Fields { get; } = fields;
}
