using Duskwend.Engine.Content;

namespace Duskwend.Engine.Core;

/// <summary>How a load treats the scenes already loaded.</summary>
public enum LoadMode
{
    /// <summary>Unload every scene (but the persistent one) first.</summary>
    Single,

    /// <summary>Add to the scenes already loaded.</summary>
    Additive,
}

/// <summary>A scene ready to be instantiated: parsed from a file, or built in code.</summary>
public sealed class PreparedScene
{
    internal PreparedScene(string name, SceneDefinition? definition, Action<Scene>? builder)
    {
        Name = name;
        Definition = definition;
        Builder = builder;
    }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    internal SceneDefinition? Definition { get; }

    internal Action<Scene>? Builder { get; }
}

/// <summary>
/// Loads and unloads scenes. A load asked for during a frame happens at the end of that frame, so no
/// per-frame call sees half a world; outside a frame (start-up, tests) it happens at once.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly List<Scene> loaded = [];
    private readonly Dictionary<string, Action<Scene>> codeScenes = new(StringComparer.Ordinal);
    private readonly List<(PreparedScene Scene, LoadMode Mode)> queued = [];
    private int nextHandle = 1;

    internal SceneManager(World world)
    {
        this.world = world;
        Persistent = new Scene("Persistent", 0, persistent: true) { IsLoaded = true };
    }

    /// <summary>Raised after a scene's objects were created, before their first frame.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised after a scene was unloaded.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>The loaded scenes, oldest first (the persistent scene is not listed).</summary>
    public IReadOnlyList<Scene> Loaded => loaded;

    /// <summary>The scene that keeps objects across loads.</summary>
    public Scene Persistent { get; }

    /// <summary>The scene new objects go to: the most recent single load, else the first loaded.</summary>
    public Scene? ActiveScene { get; set; }

    /// <summary>Registers a scene built in code under a name (tests, generated scenes).</summary>
    public void Register(string name, Action<Scene> build)
    {
        lock (codeScenes)
        {
            codeScenes[name] = build;
        }
    }

    /// <summary>Every scene name that can be loaded.</summary>
    public IReadOnlyList<string> KnownSceneNames()
    {
        var names = new List<string>(world.Content.SceneNames());
        lock (codeScenes)
        {
            foreach (var name in codeScenes.Keys)
            {
                if (!names.Contains(name))
                {
                    names.Add(name);
                }
            }
        }

        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>True when a scene of that name (in any letter case) can be loaded.</summary>
    public bool Exists(string name) => ResolveName(name) is not null;

    /// <summary>
    /// The scene's own name for a name given in any letter case: the exact name when a scene has it,
    /// else the one scene whose name differs only in case; null when there is none, or several.
    /// </summary>
    public string? ResolveName(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        var known = KnownSceneNames();
        string? match = null;
        foreach (var candidate in known)
        {
            if (candidate == name)
            {
                return candidate;
            }

            if (string.Equals(candidate, name, StringComparison.OrdinalIgnoreCase))
            {
                if (match is not null)
                {
                    return null; // "Road" and "ROAD" both exist: the case decides, and it matched neither
                }

                match = candidate;
            }
        }

        return match;
    }

    /// <summary>A loaded scene by name, or null.</summary>
    public Scene? GetSceneByName(string name)
    {
        foreach (var scene in loaded)
        {
            if (scene.Name == name)
            {
                return scene;
            }
        }

        return null;
    }

    /// <summary>
    /// Reads and checks a scene without touching the world; safe on a background thread.
    /// Throws <see cref="SceneNotFoundException"/> or <see cref="ContentException"/>.
    /// </summary>
    public PreparedScene Prepare(string name)
    {
        var resolved = ResolveName(name);
        if (resolved is null)
        {
            throw Directory.Exists(world.Content.Root)
                ? new SceneNotFoundException(name, KnownSceneNames())
                : new SceneNotFoundException(name, $"the content folder '{world.Content.Root}' does not exist (the program's content is copied beside it at build)");
        }

        name = resolved;
        lock (codeScenes)
        {
            if (codeScenes.TryGetValue(name, out var builder))
            {
                return new PreparedScene(name, null, builder);
            }
        }

        if (!world.Content.SceneExists(name))
        {
            throw new SceneNotFoundException(name, KnownSceneNames());
        }

        var definition = world.Content.LoadSceneDefinition(name);
        world.Content.PreloadAssets(definition);
        return new PreparedScene(name, definition, null);
    }

    /// <summary>Loads a scene by name (at the end of the frame when called during one).</summary>
    public void Load(string name, LoadMode mode = LoadMode.Single) => Load(Prepare(name), mode);

    /// <summary>Loads a prepared scene (at the end of the frame when called during one).</summary>
    public void Load(PreparedScene prepared, LoadMode mode = LoadMode.Single)
    {
        if (world.InFrame)
        {
            queued.Add((prepared, mode));
            return;
        }

        Instantiate(prepared, mode);
    }

    /// <summary>Unloads a scene: its objects are destroyed at once.</summary>
    public void Unload(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsPersistent)
        {
            return;
        }

        var roots = new List<SceneObject>(scene.RootObjects);
        foreach (var root in roots)
        {
            world.Lifecycle.DestroyNow(root);
        }

        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (ActiveScene == scene)
        {
            ActiveScene = loaded.Count > 0 ? loaded[0] : null;
        }

        world.NotifySceneUnloaded(scene);
        SceneUnloaded?.Invoke(scene);
    }

    /// <summary>Moves a root object into the persistent scene, so that it survives single loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.Object;
        var from = root.Scene;
        if (from == Persistent)
        {
            return;
        }

        from?.RemoveRoot(root);
        root.SetScene(Persistent);
        Persistent.AddRoot(root);
    }

    /// <summary>
    /// Creates the scene's objects now, main thread only. The new scene is built and checked before the
    /// old ones are unloaded, so a scene that fails its checks leaves the world as it was.
    /// </summary>
    public Scene Instantiate(PreparedScene prepared, LoadMode mode)
    {
        // A level part is in the world at most once, and never without its level: loaded on its own it
        // brings its level in first (whose own streaming may already have asked for it).
        if (prepared.Definition?.PartOf is { } level)
        {
            if (GetSceneByName(prepared.Name) is { } already)
            {
                return already;
            }

            if (mode == LoadMode.Single)
            {
                Instantiate(Prepare(level), LoadMode.Single);
                mode = LoadMode.Additive;
            }
        }

        var scene = new Scene(prepared.Name, nextHandle++) { SourceFile = prepared.Definition?.File };
        List<SceneObject> roots;
        if (prepared.Definition is not null)
        {
            var builder = new SceneBuilder(world);
            roots = builder.BuildScene(prepared.Definition, scene);
            if (builder.Errors.Count > 0)
            {
                foreach (var root in roots)
                {
                    world.Lifecycle.DestroyNow(root);
                }

                throw new ContentException(builder.Errors);
            }
        }
        else
        {
            roots = [];
            world.BuildingScene = scene;
            try
            {
                prepared.Builder!(scene);
            }
            catch
            {
                foreach (var root in scene.RootObjects.ToArray())
                {
                    world.Lifecycle.DestroyNow(root);
                }

                throw;
            }
            finally
            {
                world.BuildingScene = null;
            }

            roots.AddRange(scene.RootObjects);
        }

        if (mode == LoadMode.Single)
        {
            for (var i = loaded.Count - 1; i >= 0; i--)
            {
                Unload(loaded[i]);
            }
        }

        scene.IsLoaded = true;
        loaded.Add(scene);
        if (mode == LoadMode.Single || ActiveScene is null)
        {
            ActiveScene = scene;
        }

        world.Lifecycle.ActivateBuilt(roots);
        world.NotifySceneLoaded(scene);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    internal void RunQueued()
    {
        if (queued.Count == 0)
        {
            return;
        }

        var batch = queued.ToArray();
        queued.Clear();
        foreach (var (prepared, mode) in batch)
        {
            try
            {
                Instantiate(prepared, mode);
            }
            catch (ContentException ex)
            {
                world.Log.Error($"Scene '{prepared.Name}' failed to load: {ex.Message}");
                world.ReportError(ex, null, "scene load");
            }
        }
    }
}
