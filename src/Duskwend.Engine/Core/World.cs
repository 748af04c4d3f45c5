using System.Numerics;
using System.Reflection;
using Duskwend.Engine.Content;
using Duskwend.Engine.Diagnostics;
using Duskwend.Engine.Input;
using Duskwend.Engine.Rendering;
using Duskwend.Engine.Routines;
using Duskwend.Engine.Storage;
using Duskwend.Engine.Systems;
using Duskwend.Engine.Timing;
using Duskwend.Engine.Tweens;

namespace Duskwend.Engine.Core;

/// <summary>How a world is set up.</summary>
public sealed class WorldOptions
{
    /// <summary>The random seed.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The content folder; defaults to the one next to the program.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>The persistent data folder; defaults to the user's local application data.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Extra assemblies whose components content files may name.</summary>
    public IReadOnlyList<Assembly> Assemblies { get; init; } = [];

    /// <summary>
    /// When true an exception thrown by a component is rethrown after it is logged (tests want that);
    /// when false the frame goes on without that call, as a shipped game should.
    /// </summary>
    public bool RethrowComponentErrors { get; init; }

    /// <summary>An already opened content library to share (tests load the same files many times).</summary>
    public ContentLibrary? Content { get; init; }

    /// <summary>Log sinks attached before anything else runs, so start-up problems are not missed.</summary>
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [];
}

/// <summary>
/// Everything one running game consists of: the loaded scenes and their objects, time, randomness,
/// input, routines, tweens, engine systems, content and storage. One frame is one call of
/// <see cref="Step"/>; the order inside it is fixed (see docs/architecture.md).
/// </summary>
public sealed class World : IDisposable
{
    private const int EffectsSeedSalt = 0x5EED_F0C5;

    [ThreadStatic]
    private static World? running;

    [ThreadStatic]
    private static World? lastRun;

    private readonly Dictionary<Type, EngineSystem> systemsByType = [];
    private readonly List<EngineSystem> systems = [];
    private readonly bool rethrow;
    private double fixedAccumulator;
    private bool pauseRequestPending;
    private Exception? pendingRethrow;

    /// <summary>Creates a world with the given options.</summary>
    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        rethrow = options.RethrowComponentErrors;
        Log = new Log();
        foreach (var sink in options.LogSinks)
        {
            Log.AddSink(sink);
        }

        Time = new GameTime();
        Seed = options.Seed;
        Random = new GameRandom(options.Seed);
        EffectsRandom = new GameRandom(options.Seed ^ EffectsSeedSalt);
        Input = new InputState();
        Content = options.Content ?? new ContentLibrary(options.ContentRoot ?? ContentLibrary.DefaultRoot);
        foreach (var assembly in options.Assemblies)
        {
            Content.AddAssembly(assembly);
        }

        Notices = new PlayerNotices(Time);
        Data = new DataFolder(options.DataFolder ?? DataFolder.DefaultPath());
        Preferences = new PreferenceStore(Data.PreferencesFile, Log);
        if (Preferences.BrokenFileNotice is { } notice)
        {
            Notices.Post(notice);
        }

        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenManager(this);
        Scenes = new SceneManager(this);
        lastRun = this;
    }

    /// <summary>
    /// The world whose code runs on this thread: the one stepping a frame or calling a component's
    /// lifecycle method, or one entered with <see cref="Enter"/>; between those, the world that ran last
    /// on this thread. The game's class-wide names (a singleton's <c>Instance</c>, a class-wide event)
    /// resolve through it, so each world sees only its own. Null before any world ran on the thread.
    /// </summary>
    public static World? Running => running ?? lastRun;

    /// <summary>Game-wide services and the state kept for the whole run; see <see cref="WorldServices"/>.</summary>
    public WorldServices Services { get; } = new();

    /// <summary>The platform log.</summary>
    public Log Log { get; }

    /// <summary>Short messages the player should see once on screen.</summary>
    public PlayerNotices Notices { get; }

    /// <summary>Game time, frame time and time scale.</summary>
    public GameTime Time { get; }

    /// <summary>The seed the world's random sources started from (a replay records it).</summary>
    public int Seed { get; }

    /// <summary>The seeded random source.</summary>
    public GameRandom Random { get; }

    /// <summary>
    /// A second seeded source for looks only (particles): adding or removing an effect never shifts the
    /// numbers gameplay draws, so a fight plays out the same with or without sparks.
    /// </summary>
    public GameRandom EffectsRandom { get; }

    /// <summary>This frame's input.</summary>
    public InputState Input { get; }

    /// <summary>Scenes, templates, assets and text.</summary>
    public ContentLibrary Content { get; }

    /// <summary>The persistent data folder.</summary>
    public DataFolder Data { get; }

    /// <summary>The preference store.</summary>
    public PreferenceStore Preferences { get; }

    /// <summary>Timed routines.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>Tweens.</summary>
    public TweenManager Tweens { get; }

    /// <summary>Scene loading.</summary>
    public SceneManager Scenes { get; }

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>
    /// True once the game asked the program to close (a menu's quit); the desktop ends its loop after this
    /// frame, saving what closing the world saves. Headless hosts only record it.
    /// </summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the program that runs the world to close once the current frame is done; headless hosts only record it.</summary>
    public void RequestQuit()
    {
        if (!QuitRequested)
        {
            QuitRequested = true;
            Log.Info("The game asked to close.");
        }
    }

    /// <summary>How many component errors were caught.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>
    /// True for the one frame after <see cref="RequestPause"/>: the host asks the game to pause (the window
    /// lost the focus), and the game's pause menu, if the scene has one, opens on it.
    /// </summary>
    public bool PauseRequested { get; private set; }

    /// <summary>Asks the game to pause in the next frame; see <see cref="PauseRequested"/>.</summary>
    public void RequestPause() => pauseRequestPending = true;

    internal Lifecycle Lifecycle { get; }

    internal Scene? BuildingScene { get; set; }

    /// <summary>The active camera tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var obj in AllObjects())
            {
                if (obj.ActiveInHierarchy && obj.CompareTag(Camera.MainCameraTag))
                {
                    var camera = obj.GetComponent<Camera>();
                    if (camera is not null && camera.Enabled)
                    {
                        return camera;
                    }
                }
            }

            return null;
        }
    }

    /// <summary>
    /// The world's system of type T, created on first request. Components fetch it once, at creation.
    /// </summary>
    public T GetSystem<T>()
        where T : EngineSystem, new()
    {
        if (systemsByType.TryGetValue(typeof(T), out var existing))
        {
            return (T)existing;
        }

        var system = new T { World = this };
        systemsByType.Add(typeof(T), system);
        var index = 0;
        while (index < systems.Count && systems[index].Order <= system.Order)
        {
            index++;
        }

        systems.Insert(index, system);
        system.OnAttached();
        return system;
    }

    /// <summary>The world's system of type T if one was created.</summary>
    public T? FindSystem<T>()
        where T : EngineSystem => systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Creates an empty object, under a parent or as a root of the active scene.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null, bool active = true)
    {
        var building = BuildingScene;
        var obj = NewObject(name, parent, parent is null ? building ?? Scenes.ActiveScene ?? Scenes.Persistent : null);
        if (!active)
        {
            obj.SetActive(false);
        }

        if (building is null || (parent is not null && parent.Object.Built))
        {
            obj.Built = true;
            obj.RefreshActiveInHierarchy();
        }

        return obj;
    }

    /// <summary>Instantiates a template at a position and rotation in the active scene.</summary>
    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation)
    {
        var obj = Build(template, null);
        obj.Transform.SetPositionAndRotation(position, rotation);
        Lifecycle.ActivateBuilt([obj]);
        return obj;
    }

    /// <summary>Instantiates a template under a parent, keeping the template's local pose.</summary>
    public SceneObject Instantiate(ObjectTemplate template, Transform? parent = null)
    {
        var obj = Build(template, parent);
        Lifecycle.ActivateBuilt([obj]);
        return obj;
    }

    /// <summary>Loads a template from content by name and instantiates it.</summary>
    public SceneObject Instantiate(string templateName, Vector3 position, Quaternion rotation) =>
        Instantiate(Content.LoadTemplate(templateName), position, rotation);

    /// <summary>Destroys an object and its children at the end of the frame (or after a delay in game seconds).</summary>
    public void Destroy(SceneObject obj, float delay = 0f) => Lifecycle.Destroy(obj, delay);

    /// <summary>Destroys a component at the end of the frame.</summary>
    public void Destroy(Component component) => Lifecycle.Destroy(component);

    /// <summary>Destroys an object now; meant for tools and tests, not for per-frame code.</summary>
    public void DestroyImmediate(SceneObject obj) => Lifecycle.DestroyNow(obj);

    /// <summary>Moves an object's root into the persistent scene.</summary>
    public void KeepAcrossLoads(SceneObject obj) => Scenes.KeepAcrossLoads(obj);

    /// <summary>Every object of every loaded scene (and the persistent one), depth first.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var root in Scenes.Persistent.RootObjects.ToArray())
        {
            foreach (var obj in Walk(root.Transform))
            {
                yield return obj;
            }
        }

        foreach (var scene in Scenes.Loaded.ToArray())
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                foreach (var obj in Walk(root.Transform))
                {
                    yield return obj;
                }
            }
        }
    }

    /// <summary>The first component of type T on an active object (or any object with includeInactive).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var obj in AllObjects())
        {
            if (!includeInactive && !obj.ActiveInHierarchy)
            {
                continue;
            }

            var c = obj.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Adds every component of type T on active objects (or all objects) to results.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        foreach (var obj in AllObjects())
        {
            if (includeInactive || obj.ActiveInHierarchy)
            {
                obj.GetComponents(results);
            }
        }
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var obj in AllObjects())
        {
            if (obj.ActiveInHierarchy && obj.CompareTag(tag))
            {
                return obj;
            }
        }

        return null;
    }

    /// <summary>Adds every active object with the tag to results.</summary>
    public void FindObjectsWithTag(string tag, List<SceneObject> results)
    {
        foreach (var obj in AllObjects())
        {
            if (obj.ActiveInHierarchy && obj.CompareTag(tag))
            {
                results.Add(obj);
            }
        }
    }

    /// <summary>The first active object with the name, or null; a path "A/B" finds B under root A.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        foreach (var obj in AllObjects())
        {
            if (!obj.ActiveInHierarchy)
            {
                continue;
            }

            if (slash < 0 && obj.Name == nameOrPath)
            {
                return obj;
            }

            if (slash > 0 && obj.Transform.Parent is null && obj.Name == nameOrPath[..slash])
            {
                var found = obj.Transform.Find(nameOrPath[(slash + 1)..]);
                if (found is not null && found.Object.ActiveInHierarchy)
                {
                    return found.Object;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Runs one frame of realDeltaSeconds (clamped after a stall): input, physics steps, per-frame calls,
    /// routines, tweens, animation, late calls, then destruction and scene changes.
    /// </summary>
    public void Step(float realDeltaSeconds)
    {
        if (InFrame)
        {
            throw new InvalidOperationException("World.Step is not re-entrant.");
        }

        InFrame = true;
        var scope = Enter();
        try
        {
            var unscaled = Math.Clamp(realDeltaSeconds, 0f, Time.MaxFrameTime);
            var scaled = unscaled * Time.TimeScale;
            Time.FrameCount++;
            Time.UnscaledDeltaTime = unscaled;
            Time.UnscaledTime += unscaled;
            PauseRequested = pauseRequestPending;
            pauseRequestPending = false;

            Input.BeginFrame();
            Lifecycle.RunPendingStarts();
            for (var i = 0; i < systems.Count; i++)
            {
                systems[i].BeginFrame();
            }

            // Physics steps of fixed length, in game time, before the frame's own calls.
            fixedAccumulator += scaled;
            var steps = 0;
            var fixedDelta = Time.FixedDeltaTime;
            while (fixedAccumulator >= fixedDelta - 1e-7 && steps < Time.MaxPhysicsStepsPerFrame)
            {
                fixedAccumulator -= fixedDelta;
                steps++;
                Time.InPhysicsStep = true;
                Time.DeltaTime = fixedDelta;
                Lifecycle.Fixed.ForEach(this, static c => c.CallFixedUpdate(), "physics step");
                for (var i = 0; i < systems.Count; i++)
                {
                    systems[i].FixedStep(fixedDelta);
                }

                Routines.Tick(physicsStep: true);
                Time.InPhysicsStep = false;
                Lifecycle.RunPendingStarts();
            }

            if (steps == Time.MaxPhysicsStepsPerFrame && fixedAccumulator >= fixedDelta)
            {
                fixedAccumulator = 0; // a stall: drop the rest instead of spiralling
            }

            Time.DeltaTime = scaled;
            Time.Time += scaled;

            Lifecycle.Update.ForEach(this, static c => c.CallUpdate(), "frame");
            Routines.Tick(physicsStep: false);
            Tweens.Tick(scaled, unscaled);
            for (var i = 0; i < systems.Count; i++)
            {
                systems[i].Animate(scaled);
            }

            Lifecycle.Late.ForEach(this, static c => c.CallLateUpdate(), "late");
            for (var i = 0; i < systems.Count; i++)
            {
                systems[i].LateStep(scaled);
            }

            Lifecycle.FlushDestroys();
            InFrame = false;
            Scenes.RunQueued();
            for (var i = 0; i < systems.Count; i++)
            {
                systems[i].EndFrame();
            }
        }
        finally
        {
            InFrame = false;
            scope.Dispose();
        }

        if (pendingRethrow is not null)
        {
            var ex = pendingRethrow;
            pendingRethrow = null;
            throw new InvalidOperationException($"A component failed during the frame: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Runs the caller's code as this world's until the scope is disposed: <see cref="Running"/> is this
    /// world meanwhile. Hosts use it around calls into components made outside a frame.
    /// </summary>
    public RunScope Enter()
    {
        var previous = running;
        running = this;
        lastRun = this;
        return new RunScope(previous);
    }

    /// <summary>Saves the preference store; called on exit.</summary>
    public void Dispose()
    {
        Preferences.Save();
        if (lastRun == this)
        {
            lastRun = null;
        }
    }

    internal void ReportError(Exception ex, Component? component, string phase)
    {
        ErrorCount++;
        Log.Error($"{phase} of {component?.ToString() ?? "the world"} failed: {ex}");
        if (rethrow)
        {
            pendingRethrow ??= ex;
            if (!InFrame)
            {
                var first = pendingRethrow;
                pendingRethrow = null;
                throw new InvalidOperationException($"A component failed: {first.Message}", first);
            }
        }
    }

    internal SceneObject NewObject(string name, Transform? parent, Scene? scene)
    {
        var obj = new SceneObject(this, name, parent is null ? scene : null);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, keepWorldPose: false);
        }
        else
        {
            (scene ?? Scenes.ActiveScene ?? Scenes.Persistent).AddRoot(obj);
            if (scene is null)
            {
                obj.SetScene(Scenes.ActiveScene ?? Scenes.Persistent);
            }
        }

        return obj;
    }

    internal void NotifySceneLoaded(Scene scene)
    {
        for (var i = 0; i < systems.Count; i++)
        {
            systems[i].OnSceneLoaded(scene);
        }
    }

    internal void NotifySceneUnloaded(Scene scene)
    {
        for (var i = 0; i < systems.Count; i++)
        {
            systems[i].OnSceneUnloaded(scene);
        }
    }

    private SceneObject Build(ObjectTemplate template, Transform? parent)
    {
        var builder = new SceneBuilder(this);
        var obj = builder.BuildTemplate(template, parent, parent is null ? Scenes.ActiveScene ?? Scenes.Persistent : null);
        if (builder.Errors.Count > 0)
        {
            Lifecycle.DestroyNow(obj);
            throw new ContentException(builder.Errors);
        }

        return obj;
    }

    private static IEnumerable<SceneObject> Walk(Transform t)
    {
        yield return t.Object;
        for (var i = 0; i < t.ChildCount; i++)
        {
            foreach (var obj in Walk(t.GetChild(i)))
            {
                yield return obj;
            }
        }
    }

    /// <summary>The span during which a world is <see cref="Running"/>; disposing it restores the one before.</summary>
    public readonly struct RunScope : IDisposable
    {
        private readonly World? previous;

        internal RunScope(World? previous) => this.previous = previous;

        /// <summary>Restores the world that ran before the scope.</summary>
        public void Dispose() => running = previous;
    }
}
