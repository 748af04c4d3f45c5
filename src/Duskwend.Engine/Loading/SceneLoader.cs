using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Systems;

namespace Duskwend.Engine.Loading;

/// <summary>
/// Asynchronous single and additive scene loads and unloads, polled once per frame at its very end (after
/// destruction, so no per-frame call sees a half-built world). Scene files are read with
/// <see cref="SceneManager.Prepare"/> on a worker thread; objects are created on the main thread.
/// Operations finish in the order they were asked for.
/// </summary>
public sealed class SceneLoader : EngineSystem
{
    private readonly List<SceneLoadOperation> pending = [];

    /// <summary>
    /// When true, each poll waits for the file being read instead of trying again next frame, so a load
    /// finishes on a known frame. Play tests that replay input by frame number want that.
    /// </summary>
    public bool WaitForReading { get; set; }

    /// <summary>Operations not yet done, oldest first.</summary>
    public IReadOnlyList<SceneLoadOperation> Pending => pending;

    /// <summary>The loaded scenes (the persistent scene is not listed).</summary>
    public IReadOnlyList<Scene> LoadedScenes => World.Scenes.Loaded;

    /// <summary>How many scenes are loaded.</summary>
    public int LoadedSceneCount => World.Scenes.Loaded.Count;

    /// <summary>A loaded scene by name, or null.</summary>
    public Scene? GetSceneByName(string name) => World.Scenes.GetSceneByName(name);

    /// <summary>True when a scene of that name is loaded.</summary>
    public bool IsLoaded(string name) => World.Scenes.GetSceneByName(name) is not null;

    /// <summary>
    /// Starts loading a scene. An unknown name or a broken file fails the operation (see
    /// <see cref="SceneLoadOperation.Error"/>); the scenes already loaded stay as they are.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(string name, LoadMode mode = LoadMode.Single)
    {
        var op = new SceneLoadOperation(name ?? "", mode, unload: false);
        pending.Add(op);
        if (string.IsNullOrEmpty(name) || !World.Scenes.Exists(name))
        {
            op.Fail($"Unknown scene '{name}'. Known scenes: {Known()}.");
            return op;
        }

        var scenes = World.Scenes;
        op.Parse = Task.Run(() => scenes.Prepare(name));
        return op;
    }

    /// <summary>Starts unloading a loaded scene by name; a scene that is not loaded fails the operation.</summary>
    public SceneLoadOperation UnloadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name ?? "", LoadMode.Additive, unload: true);
        pending.Add(op);
        return op;
    }

    /// <inheritdoc />
    protected internal override void EndFrame() => Poll();

    /// <summary>Advances the operations; called once per frame by the world.</summary>
    internal void Poll()
    {
        while (pending.Count > 0)
        {
            var op = pending[0];
            if (!op.Failed && !Advance(op))
            {
                return; // still reading, or held at 0.9: later operations wait their turn
            }

            pending.RemoveAt(0);
            if (op.Failed)
            {
                World.Log.Error($"Scene {(op.IsUnload ? "unload" : "load")} of '{op.SceneName}' failed: {op.Error}");
            }

            var handlers = op.Finish();
            if (handlers is null)
            {
                continue;
            }

            foreach (var handler in handlers.GetInvocationList())
            {
                try
                {
                    ((Action<SceneLoadOperation>)handler).Invoke(op);
                }
                catch (Exception ex)
                {
                    World.ReportError(ex, handler.Target as Component, "scene load completion");
                }
            }
        }
    }

    /// <summary>False while the operation must wait; true when it is finished (or failed).</summary>
    private bool Advance(SceneLoadOperation op)
    {
        if (op.IsUnload)
        {
            var scene = World.Scenes.GetSceneByName(op.SceneName);
            if (scene is null)
            {
                op.Fail($"Scene '{op.SceneName}' is not loaded.");
                return true;
            }

            World.Scenes.Unload(scene);
            return true;
        }

        if (op.Prepared is null)
        {
            var task = op.Parse!;
            if (!task.IsCompleted)
            {
                if (!WaitForReading)
                {
                    return false;
                }

                ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
            }

            if (task.IsFaulted || task.IsCanceled)
            {
                var error = task.Exception?.InnerException ?? task.Exception;
                op.Fail(error?.Message ?? "the scene could not be read");
                return true;
            }

            op.Prepared = task.Result;
            op.Progress = 0.9f;
        }

        if (!op.AllowSceneActivation)
        {
            return false;
        }

        try
        {
            op.Scene = World.Scenes.Instantiate(op.Prepared, op.Mode);
        }
        catch (ContentException ex)
        {
            op.Fail(ex.Message);
        }

        return true;
    }

    private string Known()
    {
        var names = World.Scenes.KnownSceneNames();
        return names.Count == 0 ? "(none)" : string.Join(", ", names);
    }
}
