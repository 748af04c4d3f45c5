/*
 * Turns JSON objects, components and settings into definitions and value nodes. ParseObject is the
 * hub: it looks up the template, settles name and path, then reads the other keys, going through
 * ParseObjectList for children and through ParseComponents and ParseOverrides for typed settings.
 * Those two meet in ParseFields, which matches keys to a type's settable fields and hands the
 * values to ParseValue, itself recursive for lists and inline records. Faults go to an error list
 * shared with the caller and parsing carries on, so a returned definition can be incomplete and
 * the list must be checked before it is used.
 */
using System.Numerics;
using System.Text.Json;
using Duskwend.Engine.Content.Json;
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
    /// <summary>
    /// Keys an object may carry; others are reported, which catches misspellings. A new key needs
    /// an entry here as well as a case in ParseObject, or it is refused before the switch is
    /// reached. "cell" is handled ahead of this check.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys =
        ["name", "template", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "overrides"];

    /// <summary>
    /// Owned keys for plain objects, where no other reader takes a share of them. The set is
    /// shared, so it must stay empty.
    /// </summary>
    private static readonly HashSet<string> NoKeys = [];

    private readonly ContentLibrary library;
    /// <summary>
    /// The caller's own list, also given to the value reader and passed on when a template is
    /// loaded, so faults from nested reads land in one place.
    /// </summary>
    private readonly List<ContentError> errors;
    private readonly string file;
    private readonly JsonValues values;

    public ContentParser(ContentLibrary library, string file, List<ContentError> errors)
    {
        this.library = library;
        this.file = file;
        this.errors = errors;
        values = new JsonValues(file, errors);
    }

    /// <summary>True for a scene's parser: its top-level objects may stand on a cell of the scene's grid.</summary>
    public bool AllowCells { get; init; }

    /// <summary>
    /// Lets GridPlan read its section with the same reader, so its faults reach the same list.
    /// </summary>
    public JsonValues Values => values;

    /// <summary>
    /// Reads the objects that share a parent path, in file order. Entries that are not objects are
    /// reported by ParseObject and left out, so the result can be shorter than the array. A value
    /// that is not an array gives an empty list, not null, so the caller can add the result without
    /// a check.
    /// </summary>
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

    public ObjectDefinition? ParseObject(JsonElement element, string parentPath, HashSet<string> templateChain) =>
        ParseObject(element, parentPath, templateChain, NoKeys, null);

    /// <summary>Parses an object, leaving the keys another reader owns and naming it defaultName when it names nothing.</summary>
    public ObjectDefinition? ParseObject(JsonElement element, string parentPath, HashSet<string> templateChain, HashSet<string> ownedKeys, string? defaultName)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            Error(parentPath, "", "expected an object");
            return null;
        }

        // A missing name is not yet a fault: the template or defaultName may still supply one
        // below.
        string? name = element.TryGetProperty("name", out var nameElement) && nameElement.ValueKind == JsonValueKind.String ? nameElement.GetString() : null;
        ObjectDefinition? template = null;
        string? templateName = null;
        // The template is read before the other keys, wherever it stands in the file, because both
        // the fallback name and the overrides depend on it.
        if (element.TryGetProperty("template", out var templateElement))
        {
            templateName = templateElement.ValueKind == JsonValueKind.String ? templateElement.GetString() : null;
            if (string.IsNullOrEmpty(templateName))
            {
                Error(Join(parentPath, name ?? "?"), "template", "expected a template name");
            }
            else if (templateChain.Contains(templateName))
            {
                // The chain is tested before the library is asked, so a template met again inside
                // itself is reported here and not requested once more.
                Error(Join(parentPath, name ?? "?"), "template", $"template '{templateName}' contains itself");
            }
            else
            {
                template = library.GetTemplateDefinition(templateName, templateChain, errors);
                // Null alone does not prove the name unknown: a template that exists can also fail
                // to load, and then this message would be wrong.
                if (template is null && !library.TemplateExists(templateName))
                {
                    Error(Join(parentPath, name ?? "?"), "template", $"unknown template '{templateName}'");
                }
            }
        }

        // An instance of a broken template is named after it, so its one fault is not followed by a second.
        name ??= template?.Name ?? (templateName is null ? defaultName : templateName[(templateName.LastIndexOf('/') + 1)..]);
        // The order is the object's own name, the template's name, then the last part of the
        // template's path, so "props/crate" gives "crate"; defaultName serves where no template is
        // named. If no name came of that, "?" lets the path be built and the other keys be
        // checked.
        if (string.IsNullOrEmpty(name))
        {
            Error(Join(parentPath, "?"), "name", "every object needs a name");
            name = "?";
        }

        var path = Join(parentPath, name);
        // Properties the file leaves out stay null, so whoever builds the object can tell "not
        // given" from a given value. The template is linked here; its settings are not merged in.
        var def = new ObjectDefinition { File = file, Path = path, Name = name, Template = template, TemplateName = templateName };
        foreach (var property in element.EnumerateObject())
        {
            // Owned keys are passed over in silence because the caller that listed them reads them
            // itself, as GridPlan does with "fill".
            if (IsComment(property.Name) || ownedKeys.Contains(property.Name))
            {
                continue;
            }

            // An empty parent path marks a top-level object. In a child, "cell" drops through to
            // the unknown-key fault below, as it does when AllowCells is off.
            if (property.Name == "cell" && AllowCells && parentPath.Length == 0)
            {
                def.Cell = ReadCell(property.Value, path);
                continue;
            }

            if (!ObjectKeys.Contains(property.Name))
            {
                Error(path, property.Name, $"unknown object key; expected one of: {string.Join(", ", ObjectKeys)}");
                continue;
            }

            var value = property.Value;
            // "name" and "template" pass the key check but have no case, as they were read above.
            switch (property.Name)
            {
                case "tag":
                    def.Tag = values.ReadString(value, path, "tag");
                    break;
                case "layer":
                    def.Layer = values.ReadLayer(value, library.Layers, path, "layer");
                    break;
                case "active":
                    def.Active = values.ReadBool(value, path, "active");
                    break;
                case "position":
                    def.Position = values.ReadVector3(value, path, "position");
                    break;
                case "rotation":
                    def.Rotation = values.ReadRotation(value, path, "rotation");
                    break;
                case "scale":
                    // A single number scales evenly: 2 becomes (2, 2, 2).
                    def.Scale = value.ValueKind == JsonValueKind.Number ? new Vector3(value.GetSingle()) : values.ReadVector3(value, path, "scale");
                    break;
                case "components":
                    ParseComponents(value, path, def.Components);
                    break;
                case "children":
                    // Children get this object's path as their parent and the same chain, so a
                    // template that contains itself through a child is still caught.
                    def.Children.AddRange(ParseObjectList(value, path, templateChain));
                    break;
                case "overrides":
                    // Override paths are checked against the parsed template's tree, so without
                    // one there is nothing to check them against.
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

    /// <summary>
    /// Accepts the two ways to name a cell. The text form must be a single char, so "" and "BB" are
    /// refused; its column and line are set to 0 and go unread, because GridPlan.Locate looks at
    /// the mark first.
    /// </summary>
    private CellRef? ReadCell(JsonElement value, string path)
    {
        if (value.ValueKind == JsonValueKind.String && value.GetString() is { Length: 1 } mark)
        {
            return new CellRef(mark[0], 0, 0);
        }

        // The kind is tested first because TryGetInt32 throws on an element that is not a number.
        // On a number it returns false for a fraction or an overflow, so [1.5, 2] ends in the
        // error. The range is left to Locate: [0, 99] passes here and is refused there.
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 2 &&
            value[0].ValueKind == JsonValueKind.Number && value[0].TryGetInt32(out var column) &&
            value[1].ValueKind == JsonValueKind.Number && value[1].TryGetInt32(out var line))
        {
            return new CellRef(null, column, line);
        }

        Error(path, "cell", "expected a grid character (\"B\") or a [column, line] of the grid, both counted from 1");
        return null;
    }

    /// <summary>
    /// Adds a definition for each entry whose type resolves, in file order. An entry without a
    /// usable type is reported and skipped; one with a bad setting is still added, without that
    /// setting.
    /// </summary>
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
            // The message for an unresolved type comes from the registry; the ! below relies on it
            // being set whenever the type is null.
            var type = library.Types.Resolve(typeName, out var typeError);
            if (type is null)
            {
                Error(path, "type", typeError!);
                continue;
            }

            var enabled = true;
            if (item.TryGetProperty("enabled", out var enabledElement))
            {
                enabled = values.ReadBool(enabledElement, path, "enabled") ?? true;
            }

            var component = new ComponentDefinition { Type = type, Enabled = enabled };
            ParseFields(item, type, $"{path}", typeName, component.Fields);
            into.Add(component);
        }
    }

    /// <summary>
    /// Reads settings aimed at objects inside the instance. "path" starts below the template's root
    /// object, and leaving it out means that root. The target is checked before the type, so a
    /// wrong path gives one fault and the entry is skipped whole.
    /// </summary>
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

            // Null means the override says nothing about being enabled, unlike a component, where
            // a missing key means true.
            bool? enabled = item.TryGetProperty("enabled", out var enabledElement) ? values.ReadBool(enabledElement, path, "enabled") : null;
            var over = new OverrideDefinition { TargetPath = target, Type = type, Enabled = enabled };
            // Faults name the object inside the instance: target "Door/Lock" on "Hall" is reported
            // as "Hall/Door/Lock". "path" is passed as the extra key so that it is not taken for a
            // setting of the type.
            ParseFields(item, type, target.Length == 0 ? path : $"{path}/{target}", typeName, over.Fields, "path");
            into.Add(over);
        }
    }

    /// <summary>
    /// Walks down one name at a time from the template's root, whose own name is not part of the
    /// path: "Door/Lock" needs a child Door with a child Lock. Names must match exactly, case
    /// included, and among siblings of one name the first is followed.
    /// </summary>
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

            // An object that is itself an instance also has its template's children. Its own are
            // searched first, so they win over a template child of the same name.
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

    /// <summary>
    /// Serves components, overrides and inline records alike. typeName is used in messages alone. A
    /// bad setting is reported and left out while the others still go in.
    /// </summary>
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
            // Nullable types are unwrapped first, so int? takes null and otherwise follows the
            // same branch as int.
            return value.ValueKind == JsonValueKind.Null ? new LiteralNode(null) : ParseValue(value, underlying, path, field);
        }

        if (value.ValueKind == JsonValueKind.Null)
        {
            // Nullable types were dealt with above, so a value type that gets here has no null to
            // take; strings, classes and lists do.
            if (type.IsValueType)
            {
                Error(path, field, $"null is not a {type.Name}");
                return null;
            }

            return new LiteralNode(null);
        }

        if (type == typeof(string))
        {
            return Literal(values.ReadString(value, path, field));
        }

        if (type == typeof(bool))
        {
            return Literal(values.ReadBool(value, path, field));
        }

        if (type == typeof(float))
        {
            // Narrowed before boxing, so the literal holds a float like the field and not the
            // double that was read.
            return Literal(values.ReadNumber(value, path, field) is { } f ? (float)f : null);
        }

        if (type == typeof(double))
        {
            return Literal(values.ReadNumber(value, path, field));
        }

        if (type == typeof(int))
        {
            return Literal(values.ReadInt(value, path, field));
        }

        if (type == typeof(long))
        {
            return Literal(values.ReadLong(value, path, field));
        }

        if (type.IsEnum)
        {
            return Literal(values.ReadEnum(value, type, path, field));
        }

        if (type == typeof(Vector2))
        {
            return Literal(values.ReadVector2(value, path, field));
        }

        if (type == typeof(Vector3))
        {
            return Literal(values.ReadVector3(value, path, field));
        }

        if (type == typeof(Vector4))
        {
            return Literal(values.ReadVector4(value, path, field));
        }

        if (type == typeof(Quaternion))
        {
            return Literal(values.ReadRotation(value, path, field));
        }

        if (type == typeof(Color))
        {
            return Literal(values.ReadColor(value, path, field));
        }

        if (type == typeof(LayerMask))
        {
            return Literal(values.ReadLayerMask(value, library.Layers, path, field));
        }

        // References stay as text, because the object named may stand later in the file; neither
        // its existence nor its type is checked here.
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            var reference = values.ReadString(value, path, field);
            return reference is null ? null : new ReferenceNode(reference, type);
        }

        if (type == typeof(ObjectTemplate))
        {
            var name = values.ReadString(value, path, field);
            if (name is null)
            {
                return null;
            }

            // The node keeps just the name, so it is enough here that the template exists.
            if (!library.TemplateExists(name))
            {
                Error(path, field, $"unknown template '{name}'");
                return null;
            }

            return new TemplateNode(name);
        }

        // Only one-dimensional arrays are taken, as ParseList reads one flat row. Nesting works
        // through the element type, so int[][] is read as a list of lists.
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
            var assetPath = values.ReadString(value, path, field);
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
            // A string names a data file and gives the same kind of node as an asset field, with
            // the record type in it; an object is read inline below.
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
            // A bad field does not make the record fail: the fault is recorded and the record
            // comes back with the fields that parsed.
            ParseFields(value, type, path, type.Name, fields);
            return new RecordNode(type, fields);
        }

        Error(path, field, $"fields of type {type.Name} cannot be set from content");
        return null;
    }

    /// <summary>
    /// Goes on after a bad element, so the faults of the whole list show up in one run. One bad
    /// element still drops the list; the null literal put in its slot merely fills the array until
    /// then.
    /// </summary>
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
            // The index in the field name counts from 0: the third element of "drops" is reported
            // as "drops[2]", and a list inside it as "drops[2][0]".
            var node = ParseValue(item, elementType, path, $"{field}[{i}]");
            ok &= node is not null;
            items[i++] = node ?? new LiteralNode(null);
        }

        return ok ? new ListNode(collectionType, elementType, items) : null;
    }

    /// <summary>
    /// Carries a reader's null on as a failure. A null the file asked for is built with new
    /// LiteralNode(null) instead.
    /// </summary>
    private static LiteralNode? Literal(object? value) => value is null ? null : new LiteralNode(value);

    private static bool IsComment(string key) => ContentJson.IsComment(key);

    /// <summary>
    /// A top-level object's path is its bare name, "Hall", and a child's is "Hall/Door", with no
    /// leading slash.
    /// </summary>
    private static string Join(string parent, string name) => parent.Length == 0 ? name : $"{parent}/{name}";

    private void Error(string path, string field, string message) => values.Error(path, field, message);
}
