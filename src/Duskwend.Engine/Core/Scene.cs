namespace Duskwend.Engine.Core;

/// <summary>A loaded scene: a name and the root objects that belong to it.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    internal Scene(string name, int handle, bool persistent = false)
    {
        Name = name;
        Handle = handle;
        IsPersistent = persistent;
    }

    /// <summary>The scene's name ("SewersScene").</summary>
    public string Name { get; }

    /// <summary>A number unique to this load of the scene.</summary>
    public int Handle { get; }

    /// <summary>True while the scene is loaded.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>True for the scene that keeps objects across loads.</summary>
    public bool IsPersistent { get; }

    /// <summary>The file the scene came from, if any.</summary>
    public string? SourceFile { get; internal set; }

    /// <summary>The root objects, in creation order.</summary>
    public IReadOnlyList<SceneObject> RootObjects => roots;

    /// <inheritdoc />
    public override string ToString() => Name;

    /// <summary>The first object of the scene with that name, depth first, inactive ones too; null when none.</summary>
    public SceneObject? FindDeep(string name) => FindDeep(roots, name);

    internal static SceneObject? FindDeep(IReadOnlyList<SceneObject> roots, string name)
    {
        foreach (var root in roots)
        {
            var found = root.Name == name ? root.Transform : root.Transform.FindDeep(name);
            if (found is not null)
            {
                return found.Object;
            }
        }

        return null;
    }

    internal void AddRoot(SceneObject obj)
    {
        if (!roots.Contains(obj))
        {
            roots.Add(obj);
        }
    }

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);
}
