namespace Duskwend.Engine.Content;

/// <summary>
/// Marks a non-public field as a design setting that content files may set. Public instance fields are
/// design settings without it; run-time state stays out of content by never being a public field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SettingAttribute : Attribute
{
}

/// <summary>
/// A reference the component cannot work without. A scene or template that leaves it empty fails to
/// load, naming the object and the field. On a definition field read by
/// <see cref="Json.DefinitionReader"/>, the key must be present in strict mode.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute
{
    /// <summary>What a definition file is told when the key is missing; a general message when null.</summary>
    public string? Message { get; init; }
}

/// <summary>The component needs another component of the given type on its own object.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class NeedsComponentAttribute(Type type) : Attribute
{
    /// <summary>The type that must be present.</summary>
    public Type Type { get; } = type;
}

/// <summary>
/// The component needs a component of the given type somewhere in its scene, usually a game-wide
/// service it subscribes to before its first frame. A scene without one fails to load, saying why.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class NeedsInSceneAttribute(Type type, string reason) : Attribute
{
    /// <summary>The type that must be present in the scene.</summary>
    public Type Type { get; } = type;

    /// <summary>What the component does with it, as the end of a sentence that starts with its type name.</summary>
    public string Reason { get; } = reason;
}

/// <summary>Names the loader that reads assets of the marked type from content.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct)]
public sealed class AssetLoaderAttribute(Type loaderType) : Attribute
{
    /// <summary>A type implementing <see cref="IAssetLoader"/> with a parameterless constructor.</summary>
    public Type LoaderType { get; } = loaderType;
}

/// <summary>Reads assets of one type by resource path; instances are shared and must not be mutated.</summary>
public interface IAssetLoader
{
    /// <summary>True when the path names an asset this loader can read.</summary>
    bool Exists(ContentLibrary library, string path);

    /// <summary>Reads the asset; throws with a readable message when it is malformed.</summary>
    object Load(ContentLibrary library, string path);
}

/// <summary>A component with its own content rules, checked after its object is built and before it is created.</summary>
public interface IContentCheck
{
    /// <summary>Reports faults through the check.</summary>
    void CheckContent(ContentCheck check);
}

/// <summary>Collects the faults one component reports about its own content.</summary>
public sealed class ContentCheck
{
    private readonly List<ContentError> errors;
    private readonly string file;
    private readonly string objectPath;
    private readonly IReadOnlyList<Core.SceneObject>? sceneRoots;
    private readonly Func<IReadOnlyList<string>>? sceneNames;
    private readonly Func<Type, bool>? sceneHas;
    private readonly IReadOnlyList<Core.Scene>? levelScenes;

    internal ContentCheck(List<ContentError> errors, string file, string objectPath, IReadOnlyList<Core.SceneObject>? sceneRoots, Func<IReadOnlyList<string>>? sceneNames = null, Func<Type, bool>? sceneHas = null, IReadOnlyList<Core.Scene>? levelScenes = null)
    {
        this.levelScenes = levelScenes;
        this.errors = errors;
        this.file = file;
        this.objectPath = objectPath;
        this.sceneRoots = sceneRoots;
        this.sceneNames = sceneNames;
        this.sceneHas = sceneHas;
    }

    /// <summary>True while a whole scene is checked (false for a template instantiated on its own).</summary>
    public bool IsSceneCheck => sceneRoots is not null;

    /// <summary>Reports a fault in a field.</summary>
    public void Error(string field, string message) => errors.Add(new ContentError(file, objectPath, field, message));

    /// <summary>Reports a fault at a place of the checker's own naming ("layer Base, state Run"), for rules that span records.</summary>
    public void ErrorAt(string path, string field, string message) => errors.Add(new ContentError(file, path, field, message));

    /// <summary>The path of the object or record being checked.</summary>
    public string Path => objectPath;

    /// <summary>
    /// When a whole scene is checked, finds the first object of the scene with that name (depth first,
    /// inactive ones too), or, for a streamed part, of the level it is added to; null when there is none, or
    /// when a template is checked on its own.
    /// </summary>
    public Core.SceneObject? FindInScene(string name)
    {
        if (sceneRoots is null)
        {
            return null;
        }

        if (Core.Scene.FindDeep(sceneRoots, name) is { } found)
        {
            return found;
        }

        if (levelScenes is not null)
        {
            foreach (var scene in levelScenes)
            {
                if (scene.FindDeep(name) is { } inLevel)
                {
                    return inLevel;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Reports a fault unless the name is empty or names a scene that can be loaded (a scene file, or one
    /// registered in code), letter for letter: an exit or loader naming no scene would only fail when used.
    /// </summary>
    public void RequireSceneName(string field, string? name)
    {
        if (string.IsNullOrEmpty(name) || sceneNames is null)
        {
            return;
        }

        var known = sceneNames();
        for (var i = 0; i < known.Count; i++)
        {
            if (string.Equals(known[i], name, StringComparison.Ordinal))
            {
                return;
            }
        }

        Error(field, $"names no scene \"{name}\"; known scenes: {(known.Count == 0 ? "(none)" : string.Join(", ", known))}");
    }

    /// <summary>
    /// When a whole scene is checked, reports a fault unless some object of the scene carries a T
    /// (a listener that needs its scene's hub, say). Templates checked on their own pass.
    /// </summary>
    public void RequireInScene<T>(string field, string message)
        where T : class
    {
        if (sceneRoots is null)
        {
            return;
        }

        if (!HasInScene<T>())
        {
            Error(field, message);
        }
    }

    /// <summary>
    /// True when a whole scene is checked and some object of the scene (or of the level a streamed part is
    /// added to) carries a T; false when a template is checked on its own.
    /// </summary>
    public bool HasInScene<T>()
        where T : class
    {
        if (sceneRoots is null)
        {
            return false;
        }

        // The builder also knows the hubs of the level a streamed part is added to.
        return sceneHas is not null ? sceneHas(typeof(T)) : HasInRoots<T>();
    }

    private bool HasInRoots<T>()
        where T : class
    {
        foreach (var root in sceneRoots!)
        {
            if (root.GetComponentInChildren<T>(includeInactive: true) is not null)
            {
                return true;
            }
        }

        return false;
    }
}
