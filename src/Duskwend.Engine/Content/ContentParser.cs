using System.Numerics;
using System.Text.Json;
using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;

namespace Duskwend.Engine.Content;

/// <summary>
/// Reads scene and template files into definitions. Every name is checked here (types, fields,
/// templates, assets, layers), so a bad file fails before anything is built; faults are collected,
/// not thrown one by one.
/// </summary>
internal sealed class ContentParser
{
    private static readonly HashSet<string> ObjectKeys =
        ["name", "template", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "overrides"];

    private readonly ContentLibrary library;
    private readonly List<ContentError> errors;
    private readonly string file;

    public ContentParser(ContentLibrary library, string file, List<ContentError> errors)
    {
        this.library = library;
        this.file = file;
        this.errors = errors;
    }

    /// <summary>The JSON dialect of every content file: comments and trailing commas allowed.</summary>
    public static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Parses a content file's text; a syntax fault becomes a <see cref="ContentException"/> naming the file and line.</summary>
    public static JsonDocument ParseJson(string json, string file)
    {
        try
        {
            return JsonDocument.Parse(json, Options);
        }
        catch (JsonException ex)
        {
            throw new ContentException(SyntaxError(file, ex));
        }
    }

    public static JsonDocument? ReadJson(string path, string file, List<ContentError> errors)
    {
        try
        {
            return JsonDocument.Parse(File.ReadAllText(path), Options);
        }
        catch (JsonException ex)
        {
            errors.Add(SyntaxError(file, ex));
        }
        catch (IOException ex)
        {
            errors.Add(new ContentError(file, "", "", $"cannot be read: {ex.Message}"));
        }

        return null;
    }

    private static ContentError SyntaxError(string file, JsonException ex) =>
        new(file, "", "", $"not valid JSON (line {ex.LineNumber + 1}): {ex.Message}");

    public List<ObjectDefinition> ParseObjectList(JsonElement array, string parentPath, HashSet<string> templateChain)
    {
        var result = new List<ObjectDefinition>();
        if (array.ValueKind != JsonValueKind.Array)
        {
            Error(parentPath, "children", "expected a list of objects");
            return result;
        }

        foreach (var item in array.EnumerateArray())
        {
            var def = ParseObject(item, parentPath, templateChain);
            if (def is not null)
            {
                result.Add(def);
            }
        }

        return result;
    }

    public ObjectDefinition? ParseObject(JsonElement element, string parentPath, HashSet<string> templateChain)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            Error(parentPath, "", "expected an object");
            return null;
        }

        string? name = element.TryGetProperty("name", out var nameElement) && nameElement.ValueKind == JsonValueKind.String ? nameElement.GetString() : null;
        ObjectDefinition? template = null;
        string? templateName = null;
        if (element.TryGetProperty("template", out var templateElement))
        {
            templateName = templateElement.ValueKind == JsonValueKind.String ? templateElement.GetString() : null;
            if (string.IsNullOrEmpty(templateName))
            {
                Error(Join(parentPath, name ?? "?"), "template", "expected a template name");
            }
            else if (templateChain.Contains(templateName))
            {
                Error(Join(parentPath, name ?? "?"), "template", $"template '{templateName}' contains itself");
            }
            else
            {
                template = library.GetTemplateDefinition(templateName, templateChain, errors);
                if (template is null && !library.TemplateExists(templateName))
                {
                    Error(Join(parentPath, name ?? "?"), "template", $"unknown template '{templateName}'");
                }
            }
        }

        name ??= template?.Name;
        if (string.IsNullOrEmpty(name))
        {
            Error(Join(parentPath, "?"), "name", "every object needs a name");
            name = "?";
        }

        var path = Join(parentPath, name);
        var def = new ObjectDefinition { File = file, Path = path, Name = name, Template = template, TemplateName = templateName };
        foreach (var property in element.EnumerateObject())
        {
            if (IsComment(property.Name))
            {
                continue;
            }

            if (!ObjectKeys.Contains(property.Name))
            {
                Error(path, property.Name, $"unknown object key; expected one of: {string.Join(", ", ObjectKeys)}");
                continue;
            }

            var value = property.Value;
            switch (property.Name)
            {
                case "tag":
                    def.Tag = ReadString(value, path, "tag");
                    break;
                case "layer":
                    def.Layer = ReadLayer(value, path, "layer");
                    break;
                case "active":
                    def.Active = ReadBool(value, path, "active");
                    break;
                case "position":
                    def.Position = ReadVector3(value, path, "position");
                    break;
                case "rotation":
                    def.Rotation = ReadRotation(value, path, "rotation");
                    break;
                case "scale":
                    def.Scale = value.ValueKind == JsonValueKind.Number ? new Vector3(value.GetSingle()) : ReadVector3(value, path, "scale");
                    break;
                case "components":
                    ParseComponents(value, path, def.Components);
                    break;
                case "children":
                    def.Children.AddRange(ParseObjectList(value, path, templateChain));
                    break;
                case "overrides":
                    if (template is null)
                    {
                        Error(path, "overrides", "only template instances take overrides");
                    }
                    else
                    {
                        ParseOverrides(value, path, template, def.Overrides);
                    }

                    break;
            }
        }

        return def;
    }

    private void ParseComponents(JsonElement array, string path, List<ComponentDefinition> into)
    {
        if (array.ValueKind != JsonValueKind.Array)
        {
            Error(path, "components", "expected a list of components");
            return;
        }

        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
            {
                Error(path, "components", "each component needs a \"type\"");
                continue;
            }

            var typeName = typeElement.GetString()!;
            var type = library.Types.Resolve(typeName, out var typeError);
            if (type is null)
            {
                Error(path, "type", typeError!);
                continue;
            }

            var enabled = true;
            if (item.TryGetProperty("enabled", out var enabledElement))
            {
                enabled = ReadBool(enabledElement, path, "enabled") ?? true;
            }

            var component = new ComponentDefinition { Type = type, Enabled = enabled };
            ParseFields(item, type, $"{path}", typeName, component.Fields);
            into.Add(component);
        }
    }

    private void ParseOverrides(JsonElement array, string path, ObjectDefinition template, List<OverrideDefinition> into)
    {
        if (array.ValueKind != JsonValueKind.Array)
        {
            Error(path, "overrides", "expected a list of overrides");
            return;
        }

        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
            {
                Error(path, "overrides", "each override needs a \"type\" (and an optional \"path\" inside the template)");
                continue;
            }

            var target = item.TryGetProperty("path", out var pathElement) && pathElement.ValueKind == JsonValueKind.String ? pathElement.GetString()! : "";
            if (!TemplateHasPath(template, target))
            {
                Error(path, "overrides", $"template '{template.Name}' has no object at path '{target}'");
                continue;
            }

            var typeName = typeElement.GetString()!;
            var type = library.Types.Resolve(typeName, out var typeError);
            if (type is null)
            {
                Error(path, "overrides", typeError!);
                continue;
            }

            bool? enabled = item.TryGetProperty("enabled", out var enabledElement) ? ReadBool(enabledElement, path, "enabled") : null;
            var over = new OverrideDefinition { TargetPath = target, Type = type, Enabled = enabled };
            ParseFields(item, type, target.Length == 0 ? path : $"{path}/{target}", typeName, over.Fields, "path");
            into.Add(over);
        }
    }

    private static bool TemplateHasPath(ObjectDefinition template, string path)
    {
        if (path.Length == 0)
        {
            return true;
        }

        var current = template;
        foreach (var segment in path.Split('/'))
        {
            ObjectDefinition? next = null;
            foreach (var child in current.Children)
            {
                if (child.Name == segment)
                {
                    next = child;
                    break;
                }
            }

            if (next is null && current.Template is not null)
            {
                foreach (var child in current.Template.Children)
                {
                    if (child.Name == segment)
                    {
                        next = child;
                        break;
                    }
                }
            }

            if (next is null)
            {
                return false;
            }

            current = next;
        }

        return true;
    }

    private void ParseFields(JsonElement item, Type type, string path, string typeName, List<FieldValue> into, string? extraKey = null)
    {
        var fields = TypeRegistry.SettableFields(type);
        foreach (var property in item.EnumerateObject())
        {
            if (property.Name is "type" or "enabled" || property.Name == extraKey || IsComment(property.Name))
            {
                continue;
            }

            if (!fields.TryGetValue(property.Name, out var field))
            {
                Error(path, property.Name, $"{typeName} has no design setting '{property.Name}'");
                continue;
            }

            var node = ParseValue(property.Value, field.FieldType, path, property.Name);
            if (node is not null)
            {
                into.Add(new FieldValue(field, node));
            }
        }
    }

    /// <summary>Turns a JSON value into a value node of the given type, or reports why it cannot.</summary>
    public ValueNode? ParseValue(JsonElement value, Type type, string path, string field)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            return value.ValueKind == JsonValueKind.Null ? new LiteralNode(null) : ParseValue(value, underlying, path, field);
        }

        if (value.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType)
            {
                Error(path, field, $"null is not a {type.Name}");
                return null;
            }

            return new LiteralNode(null);
        }

        if (type == typeof(string))
        {
            return Literal(ReadString(value, path, field));
        }

        if (type == typeof(bool))
        {
            return Literal(ReadBool(value, path, field));
        }

        if (type == typeof(float))
        {
            return Literal(ReadNumber(value, path, field) is { } f ? (float)f : null);
        }

        if (type == typeof(double))
        {
            return Literal(ReadNumber(value, path, field));
        }

        if (type == typeof(int))
        {
            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i))
            {
                return new LiteralNode(i);
            }

            Error(path, field, "expected a whole number");
            return null;
        }

        if (type == typeof(long))
        {
            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var l))
            {
                return new LiteralNode(l);
            }

            Error(path, field, "expected a whole number");
            return null;
        }

        if (type.IsEnum)
        {
            return Literal(ReadEnum(value, type, path, field));
        }

        if (type == typeof(Vector2))
        {
            var floats = ReadFloats(value, 2, path, field);
            return floats is null ? null : new LiteralNode(new Vector2(floats[0], floats[1]));
        }

        if (type == typeof(Vector3))
        {
            return Literal(ReadVector3(value, path, field));
        }

        if (type == typeof(Vector4))
        {
            var floats = ReadFloats(value, 4, path, field);
            return floats is null ? null : new LiteralNode(new Vector4(floats[0], floats[1], floats[2], floats[3]));
        }

        if (type == typeof(Quaternion))
        {
            return Literal(ReadRotation(value, path, field));
        }

        if (type == typeof(Color))
        {
            return Literal(ReadColor(value, path, field));
        }

        if (type == typeof(LayerMask))
        {
            return Literal(ReadLayerMask(value, path, field));
        }

        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            var reference = ReadString(value, path, field);
            return reference is null ? null : new ReferenceNode(reference, type);
        }

        if (type == typeof(ObjectTemplate))
        {
            var name = ReadString(value, path, field);
            if (name is null)
            {
                return null;
            }

            if (!library.TemplateExists(name))
            {
                Error(path, field, $"unknown template '{name}'");
                return null;
            }

            return new TemplateNode(name);
        }

        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return ParseList(value, type, type.GetElementType()!, path, field);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return ParseList(value, type, type.GetGenericArguments()[0], path, field);
        }

        if (ContentLibrary.IsAssetType(type))
        {
            var assetPath = ReadString(value, path, field);
            if (assetPath is null)
            {
                return null;
            }

            if (!library.AssetExists(type, assetPath))
            {
                Error(path, field, $"unknown {type.Name} asset '{assetPath}'");
                return null;
            }

            return new AssetNode(assetPath, type);
        }

        if (ContentLibrary.IsRecordType(type))
        {
            if (value.ValueKind == JsonValueKind.String)
            {
                var dataPath = value.GetString()!;
                if (!library.DataExists(dataPath))
                {
                    Error(path, field, $"unknown data file '{dataPath}'");
                    return null;
                }

                return new AssetNode(dataPath, type);
            }

            if (value.ValueKind != JsonValueKind.Object)
            {
                Error(path, field, $"expected a {type.Name} record (an object) or the name of a data file");
                return null;
            }

            var fields = new List<FieldValue>();
            ParseFields(value, type, path, type.Name, fields);
            return new RecordNode(type, fields);
        }

        Error(path, field, $"fields of type {type.Name} cannot be set from content");
        return null;
    }

    private ListNode? ParseList(JsonElement value, Type collectionType, Type elementType, string path, string field)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            Error(path, field, "expected a list");
            return null;
        }

        var items = new ValueNode[value.GetArrayLength()];
        var i = 0;
        var ok = true;
        foreach (var item in value.EnumerateArray())
        {
            var node = ParseValue(item, elementType, path, $"{field}[{i}]");
            ok &= node is not null;
            items[i++] = node ?? new LiteralNode(null);
        }

        return ok ? new ListNode(collectionType, elementType, items) : null;
    }

    private static LiteralNode? Literal(object? value) => value is null ? null : new LiteralNode(value);

    private static bool IsComment(string key) => key.StartsWith("//", StringComparison.Ordinal) || key == "$comment";

    private static string Join(string parent, string name) => parent.Length == 0 ? name : $"{parent}/{name}";

    private void Error(string path, string field, string message) => errors.Add(new ContentError(file, path, field, message));

    private string? ReadString(JsonElement value, string path, string field)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            return value.GetString();
        }

        Error(path, field, "expected text");
        return null;
    }

    private bool? ReadBool(JsonElement value, string path, string field)
    {
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return value.GetBoolean();
        }

        Error(path, field, "expected true or false");
        return null;
    }

    private double? ReadNumber(JsonElement value, string path, string field)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            return value.GetDouble();
        }

        Error(path, field, "expected a number");
        return null;
    }

    private object? ReadEnum(JsonElement value, Type type, string path, string field)
    {
        if (value.ValueKind == JsonValueKind.String && Enum.TryParse(type, value.GetString(), ignoreCase: false, out var parsed) && Enum.IsDefined(type, parsed!))
        {
            return parsed;
        }

        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) && Enum.IsDefined(type, Enum.ToObject(type, number)))
        {
            return Enum.ToObject(type, number);
        }

        Error(path, field, $"expected one of: {string.Join(", ", Enum.GetNames(type))}");
        return null;
    }

    private float[]? ReadFloats(JsonElement value, int count, string path, string field)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
        {
            Error(path, field, $"expected a list of {count} numbers");
            return null;
        }

        var result = new float[count];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
            {
                Error(path, field, $"expected a list of {count} numbers");
                return null;
            }

            result[i++] = item.GetSingle();
        }

        return result;
    }

    private Vector3? ReadVector3(JsonElement value, string path, string field)
    {
        var f = ReadFloats(value, 3, path, field);
        return f is null ? null : new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>Rotations are Euler degrees [x, y, z], or a quaternion [x, y, z, w].</summary>
    private Quaternion? ReadRotation(JsonElement value, string path, string field)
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
    private Color? ReadColor(JsonElement value, string path, string field)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHex(value.GetString()!, out var hex))
            {
                return hex;
            }

            Error(path, field, "expected a colour like \"#RRGGBB\" or [r, g, b, a]");
            return null;
        }

        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() is 3 or 4)
        {
            var f = ReadFloats(value, value.GetArrayLength(), path, field);
            return f is null ? null : new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }

        Error(path, field, "expected a colour like \"#RRGGBB\" or [r, g, b, a]");
        return null;
    }

    private int? ReadLayer(JsonElement value, string path, string field)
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
            if (library.Layers.TryGetValue(name, out var layer))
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
    private LayerMask? ReadLayerMask(JsonElement value, string path, string field)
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
                var layer = ReadLayer(item, path, field);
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
}
