using Duskwend.Engine.Core;

namespace Duskwend.Engine.Loading;

/// <summary>
/// One asynchronous scene load or unload. The file is read on a worker thread; the scene's objects are
/// created on the main thread at the end of a frame once <see cref="AllowSceneActivation"/> is true.
/// Failures are reported here (and in the log), never thrown into the frame.
/// </summary>
public sealed class SceneLoadOperation
{
    private Action<SceneLoadOperation>? completed;

    internal SceneLoadOperation(string sceneName, LoadMode mode, bool unload)
    {
        SceneName = sceneName;
        Mode = mode;
        IsUnload = unload;
    }

    /// <summary>The scene asked for.</summary>
    public string SceneName { get; }

    /// <summary>Single (replaces the loaded scenes) or additive.</summary>
    public LoadMode Mode { get; }

    /// <summary>True for an unload.</summary>
    public bool IsUnload { get; }

    /// <summary>
    /// 0 while the file is read; 0.9 once it is read and waits for activation (it stays there while
    /// activation is not allowed); 1 when the scene's objects exist.
    /// </summary>
    public float Progress { get; internal set; }

    /// <summary>True once the scene is loaded (or unloaded), or the operation failed.</summary>
    public bool IsDone { get; private set; }

    /// <summary>
    /// While false, a read scene waits at 0.9 without replacing anything; loads asked for later wait behind
    /// it. True by default.
    /// </summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Why the operation failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>True when it failed; nothing was unloaded or replaced then.</summary>
    public bool Failed => Error is not null;

    /// <summary>The loaded scene, once done.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Raised on the main thread when the operation is done; a handler added afterwards runs at once.</summary>
    public event Action<SceneLoadOperation>? Completed
    {
        add
        {
            if (IsDone)
            {
                value?.Invoke(this);
                return;
            }

            completed += value;
        }

        remove => completed -= value;
    }

    internal PreparedScene? Prepared { get; set; }

    internal Task<PreparedScene>? Parse { get; set; }

    internal void Fail(string error) => Error = error;

    /// <summary>Marks it done and returns the handlers to call.</summary>
    internal Action<SceneLoadOperation>? Finish()
    {
        if (!Failed)
        {
            Progress = 1f;
        }

        IsDone = true;
        var handlers = completed;
        completed = null;
        return handlers;
    }

    /// <inheritdoc />
    public override string ToString() => $"{(IsUnload ? "unload" : "load")} {SceneName} ({(IsDone ? Failed ? "failed" : "done" : $"{Progress:0.0}")})";
}
