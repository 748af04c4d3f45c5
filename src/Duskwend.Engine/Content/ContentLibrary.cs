using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using Duskwend.Engine.Content.Json;
using Duskwend.Engine.Core;

namespace Duskwend.Engine.Content;

/// <summary>
/// The game's data on disk: scenes, object templates, data records, text resources, layer names and
/// assets, all below one content folder. Parsed files are cached; the library is safe to use from the
/// background loader thread.
/// </summary>
public sealed class ContentLibrary
{
    /// <summary>The extension of scene files under scenes/.</summary>
    public const string SceneExtension = ".scene.json";

    /// <summary>The extension of template files under templates/.</summary>
    public const string TemplateExtension = ".template.json";

    private static readonly ConcurrentDictionary<Type, IAssetLoader?> LoadersByType = new();
    private readonly ConcurrentDictionary<string, ObjectDefinition> templates = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ContentError[]> brokenTemplates = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<(Type, string), object> assets = new();
    private readonly object parseGate = new();
    private Dictionary<string, int>? layers;

    /// <summary>Opens the content folder at root, finding component types in the given assemblies.</summary>
    public ContentLibrary(string root, IEnumerable<Assembly>? assemblies = null)
    {
        Root = Path.GetFullPath(root);
        Types = new TypeRegistry(assemblies ?? DefaultAssemblies());
    }

    /// <summary>The content folder.</summary>
    public string Root { get; }

    internal TypeRegistry Types { get; }

    /// <summary>The folder next to the program that holds content: AppContext.BaseDirectory/content.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Layer numbers by name, from layers.json (a map of name to 0..31).</summary>
    public IReadOnlyDictionary<string, int> Layers => layers ??= ReadLayers();

    /// <summary>Adds component types from another assembly (a test's own components).</summary>
    public void AddAssembly(Assembly assembly) => Types.Scan(assembly);

    /// <summary>The scene names found under scenes/.</summary>
    public IReadOnlyList<string> SceneNames() => ListNames("scenes", SceneExtension);

    /// <summary>The template names found under templates/.</summary>
    public IReadOnlyList<string> TemplateNames() => ListNames("templates", TemplateExtension);

    /// <summary>True when a scene file of that name exists.</summary>
    public bool SceneExists(string name) => IsSafeName(name) && File.Exists(ScenePath(name));

    /// <summary>True when a template file of that name exists.</summary>
    public bool TemplateExists(string name) => IsSafeName(name) && File.Exists(TemplatePath(name));

    /// <summary>True when a data record file of that name exists under data/.</summary>
    public bool DataExists(string name) => IsSafeName(name) && File.Exists(Path.Combine(Root, "data", name + ".json"));

    /// <summary>The full path of a file below the content folder, refusing paths that leave it.</summary>
    public string? ResolveFile(string relativePath)
    {
        if (!IsSafeName(relativePath))
        {
            return null;
        }

        return Path.Combine(Root, relativePath);
    }

    /// <summary>Reads and checks a scene file; throws <see cref="ContentException"/> listing every fault.</summary>
    public SceneDefinition LoadSceneDefinition(string name)
    {
        var file = RelativeScenePath(name);
        var errors = new List<ContentError>();
        using var document = ContentJson.ReadFile(ScenePath(name), file, errors);
        if (document is null)
        {
            throw new ContentException(errors);
        }

        var root = document.RootElement;
        var objects = new List<ObjectDefinition>();
        string? partOf = null;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var list))
        {
            errors.Add(new ContentError(file, "", "objects", "a scene file is an object with an \"objects\" list"));
        }
        else
        {
            foreach (var property in root.EnumerateObject())
            {
                if (property.Name is not ("objects" or "scene" or "grid" or "partOf" or "$comment") && !property.Name.StartsWith("//", StringComparison.Ordinal))
                {
                    errors.Add(new ContentError(file, "", property.Name, "unknown scene key; expected \"scene\", \"objects\" and an optional \"grid\" and \"partOf\""));
                }
            }

            partOf = ReadPartOf(root, name, file, errors);
            lock (parseGate)
            {
                var parser = new ContentParser(this, file, errors) { AllowCells = true };
                objects = parser.ParseObjectList(list, "", []);
                var grid = root.TryGetProperty("grid", out var gridElement) ? GridPlan.Parse(this, parser, gridElement, file, ScenePath(name), errors) : null;
                PlaceOnGrid(objects, grid, gridElement.ValueKind != JsonValueKind.Undefined, file, errors);
                if (grid is not null)
                {
                    objects.Insert(0, grid.Expand(file));
                }
            }
        }

        if (errors.Count > 0)
        {
            throw new ContentException(errors);
        }

        return new SceneDefinition(name, file, objects, partOf);
    }

    private string? ReadPartOf(JsonElement root, string name, string file, List<ContentError> errors)
    {
        if (!root.TryGetProperty("partOf", out var element))
        {
            return null;
        }

        var level = element.ValueKind == JsonValueKind.String ? element.GetString() : null;
        if (string.IsNullOrEmpty(level) || level == name || !SceneExists(level))
        {
            errors.Add(new ContentError(file, "", "partOf", $"names the level scene this part streams into; '{element}' is not another scene of the content"));
            return null;
        }

        return level;
    }

    private static void PlaceOnGrid(List<ObjectDefinition> objects, GridPlan? grid, bool hasGrid, string file, List<ContentError> errors)
    {
        foreach (var obj in objects)
        {
            if (obj.Cell is not { } cell)
            {
                continue;
            }

            if (grid is null)
            {
                // A broken grid has reported its faults already; one more per object would bury them.
                if (!hasGrid)
                {
                    errors.Add(new ContentError(file, obj.Path, "cell", "the scene has no \"grid\" to stand on"));
                }

                continue;
            }

            if (grid.Locate(cell, out var error) is { } centre)
            {
                obj.Position = centre + (obj.Position ?? System.Numerics.Vector3.Zero);
            }
            else
            {
                errors.Add(new ContentError(file, obj.Path, "cell", error!));
            }
        }
    }

    /// <summary>
    /// Loads every asset the scene names (clips, controllers, sprites, data records), so the expensive work,
    /// such as synthesizing music, happens on the loader's worker thread and not while objects are built.
    /// Faults are left for the build to report with their object and field.
    /// </summary>
    public void PreloadAssets(SceneDefinition scene)
    {
        var seen = new HashSet<ObjectDefinition>();
        foreach (var obj in scene.Objects)
        {
            Preload(obj, seen);
        }
    }

    private void Preload(ObjectDefinition obj, HashSet<ObjectDefinition> seen)
    {
        if (!seen.Add(obj))
        {
            return;
        }

        if (obj.Template is not null)
        {
            Preload(obj.Template, seen);
        }

        foreach (var component in obj.Components)
        {
            Preload(component.Fields);
        }

        foreach (var over in obj.Overrides)
        {
            Preload(over.Fields);
        }

        foreach (var child in obj.Children)
        {
            Preload(child, seen);
        }
    }

    private void Preload(List<FieldValue> fields)
    {
        foreach (var field in fields)
        {
            Preload(field.Value);
        }
    }

    private void Preload(ValueNode node)
    {
        switch (node)
        {
            case AssetNode asset:
                try
                {
                    LoadAsset(asset.Type, asset.Path);
                }
                catch (ContentException)
                {
                    // Reported by the build, where the object and field are known.
                }

                break;
            case ListNode list:
                foreach (var item in list.Items)
                {
                    Preload(item);
                }

                break;
            case RecordNode record:
                Preload(record.Fields);
                break;
        }
    }

    /// <summary>Reads and checks a template file; throws <see cref="ContentException"/> listing every fault.</summary>
    public ObjectTemplate LoadTemplate(string name)
    {
        var errors = new List<ContentError>();
        var definition = GetTemplateDefinition(name, [], errors);
        if (definition is null && errors.Count == 0)
        {
            errors.Add(new ContentError($"templates/{name}{TemplateExtension}", "", "", $"unknown template '{name}'"));
        }

        if (errors.Count > 0)
        {
            throw new ContentException(errors);
        }

        return ObjectTemplate.FromDefinition(name, definition!);
    }

    /// <summary>Reads a text resource: text/NAME.txt or text/NAME.json. Null when there is none.</summary>
    public string? LoadText(string name)
    {
        if (!IsSafeName(name))
        {
            return null;
        }

        foreach (var extension in (string[])[".txt", ".json", ""])
        {
            var path = Path.Combine(Root, "text", name + extension);
            if (File.Exists(path))
            {
                return File.ReadAllText(path);
            }
        }

        return null;
    }

    /// <summary>Loads (once) an asset of a type by resource path; throws <see cref="ContentException"/> when it cannot.</summary>
    public T LoadAsset<T>(string path)
        where T : class => (T)LoadAsset(typeof(T), path);

    /// <summary>Tries to load an asset; false (and no exception) when it does not exist or is malformed.</summary>
    public bool TryLoadAsset<T>(string path, out T? asset)
        where T : class
    {
        try
        {
            if (AssetExists(typeof(T), path))
            {
                asset = LoadAsset<T>(path);
                return true;
            }
        }
        catch (ContentException)
        {
        }

        asset = null;
        return false;
    }

    /// <summary>Loads (once) an asset of a runtime type by resource path.</summary>
    public object LoadAsset(Type type, string path)
    {
        if (assets.TryGetValue((type, path), out var cached))
        {
            return cached;
        }

        object loaded;
        try
        {
            var loader = LoaderFor(type);
            if (loader is not null)
            {
                loaded = loader.Load(this, path);
            }
            else if (IsRecordType(type))
            {
                loaded = LoadDataRecord(type, path);
            }
            else
            {
                throw new ContentException(new ContentError(path, "", "", $"{type.Name} is not an asset type"));
            }
        }
        catch (ContentException)
        {
            throw;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or FormatException or JsonException)
        {
            throw new ContentException(new ContentError(path, "", "", $"{type.Name} cannot be read: {ex.Message}"));
        }

        return assets.GetOrAdd((type, path), loaded);
    }

    /// <summary>True when an asset of the type exists at the path.</summary>
    public bool AssetExists(Type type, string path)
    {
        var loader = LoaderFor(type);
        if (loader is not null)
        {
            return loader.Exists(this, path);
        }

        return IsRecordType(type) && DataExists(path);
    }

    internal static bool IsAssetType(Type type) => LoaderFor(type) is not null;

    internal static bool IsRecordType(Type type) =>
        !type.IsPrimitive && !type.IsEnum && !type.IsArray && type != typeof(string) && !type.IsAbstract && !type.IsInterface &&
        !typeof(Component).IsAssignableFrom(type) && type != typeof(SceneObject) && type != typeof(Transform) &&
        (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null) && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    internal ObjectDefinition? GetTemplateDefinition(string name, HashSet<string> chain, List<ContentError> errors)
    {
        if (templates.TryGetValue(name, out var cached))
        {
            return cached;
        }

        // A broken template is read once; every object that uses it adds nothing the file has not said.
        if (brokenTemplates.TryGetValue(name, out var known))
        {
            AddOnce(errors, known);
            return null;
        }

        if (!TemplateExists(name))
        {
            return null;
        }

        var file = $"templates/{name}{TemplateExtension}";
        var localErrors = new List<ContentError>();
        using var document = ContentJson.ReadFile(TemplatePath(name), file, localErrors);
        ObjectDefinition? definition = null;
        if (document is not null)
        {
            var nested = new HashSet<string>(chain) { name };
            lock (parseGate)
            {
                definition = new ContentParser(this, file, localErrors).ParseObject(document.RootElement, "", nested);
            }
        }

        if (localErrors.Count > 0 || definition is null)
        {
            AddOnce(errors, brokenTemplates.GetOrAdd(name, [.. localErrors]));
            return null;
        }

        return templates.GetOrAdd(name, definition);
    }

    private static void AddOnce(List<ContentError> errors, ContentError[] faults)
    {
        foreach (var fault in faults)
        {
            if (!errors.Contains(fault))
            {
                errors.Add(fault);
            }
        }
    }

    private object LoadDataRecord(Type type, string path)
    {
        var file = $"data/{path}.json";
        var errors = new List<ContentError>();
        using var document = ContentJson.ReadFile(Path.Combine(Root, "data", path + ".json"), file, errors);
        if (document is not null)
        {
            ValueNode? node;
            lock (parseGate)
            {
                node = new ContentParser(this, file, errors).ParseValue(document.RootElement, type, "", "");
            }

            if (errors.Count == 0 && node is not null)
            {
                var result = ValueBuilder.BuildStandalone(this, node, file, errors);
                if (errors.Count == 0 && result is not null)
                {
                    return result;
                }
            }
        }

        throw new ContentException(errors);
    }

    private static IAssetLoader? LoaderFor(Type type) => LoadersByType.GetOrAdd(type, static t =>
    {
        var attribute = t.GetCustomAttribute<AssetLoaderAttribute>();
        return attribute is null ? null : (IAssetLoader)Activator.CreateInstance(attribute.LoaderType)!;
    });

    private Dictionary<string, int> ReadLayers()
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal) { ["Default"] = 0 };
        var path = Path.Combine(Root, "layers.json");
        if (!File.Exists(path))
        {
            return result;
        }

        var errors = new List<ContentError>();
        using var document = ContentJson.ReadFile(path, "layers.json", errors);
        var named = document is null ? null : new DefinitionReader("layers.json", errors).Read<Dictionary<string, int>>(document.RootElement);
        foreach (var (name, layer) in named ?? [])
        {
            if (layer is < 0 or > 31)
            {
                errors.Add(new ContentError("layers.json", "", name, "expected a layer number 0..31"));
            }

            result[name] = layer;
        }

        if (errors.Count > 0)
        {
            throw new ContentException(errors);
        }

        return result;
    }

    private IReadOnlyList<string> ListNames(string folder, string extension)
    {
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir))
        {
            return [];
        }

        var names = new List<string>();
        foreach (var path in Directory.EnumerateFiles(dir, "*" + extension, SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(dir, path).Replace('\\', '/');
            names.Add(relative[..^extension.Length]);
        }

        names.Sort(StringComparer.Ordinal);
        return names;
    }

    private string ScenePath(string name) => Path.Combine(Root, "scenes", name + SceneExtension);

    private string TemplatePath(string name) => Path.Combine(Root, "templates", name + TemplateExtension);

    private static string RelativeScenePath(string name) => $"scenes/{name}{SceneExtension}";

    /// <summary>Names from data may not climb out of the content folder or be absolute.</summary>
    private static bool IsSafeName(string name) =>
        name.Length > 0 && !Path.IsPathRooted(name) && !name.Contains("..", StringComparison.Ordinal) && name.IndexOf('\0') < 0 && !name.Contains('\\', StringComparison.Ordinal);

    private static IEnumerable<Assembly> DefaultAssemblies()
    {
        var list = new List<Assembly> { typeof(Component).Assembly };
        foreach (var name in (string[])["Duskwend.Game"])
        {
            try
            {
                list.Add(Assembly.Load(name));
            }
            catch (IOException)
            {
                // Engine-only hosts (the engine's own tests) have no game assembly.
            }
        }

        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!assembly.IsDynamic && References(assembly, typeof(Component).Assembly))
            {
                list.Add(assembly);
            }
        }

        return list;
    }

    private static bool References(Assembly assembly, Assembly engine)
    {
        foreach (var reference in assembly.GetReferencedAssemblies())
        {
            if (reference.Name == engine.GetName().Name)
            {
                return true;
            }
        }

        return false;
    }
}
