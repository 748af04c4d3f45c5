using Duskwend.Engine.Core;

namespace Duskwend.Engine.Systems;

/// <summary>
/// A world-wide service that takes part in the frame at fixed points (physics, animation, cameras,
/// audio). The world creates one of each kind on first request; components fetch it once, at creation.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>The world this system serves.</summary>
    public World World { get; internal set; } = null!;

    /// <summary>Systems with a lower order run first within each phase.</summary>
    public virtual int Order => 0;

    /// <summary>Called once, right after the world created the system.</summary>
    protected internal virtual void OnAttached()
    {
    }

    /// <summary>
    /// Called once per frame right after input is latched and before physics and per-frame calls, so
    /// input-driven widgets hold this frame's state when components read it.
    /// </summary>
    protected internal virtual void BeginFrame()
    {
    }

    /// <summary>Called once per physics step, after the components' physics-step calls.</summary>
    protected internal virtual void FixedStep(float deltaTime)
    {
    }

    /// <summary>Called once per frame after tweens: animation sampling and animation events.</summary>
    protected internal virtual void Animate(float deltaTime)
    {
    }

    /// <summary>Called once per frame after the components' late calls: camera blending, audio, listeners.</summary>
    protected internal virtual void LateStep(float deltaTime)
    {
    }

    /// <summary>Called at the very end of a frame, after destruction and scene changes.</summary>
    protected internal virtual void EndFrame()
    {
    }

    /// <summary>Called after a scene's objects were created and before their first frame.</summary>
    protected internal virtual void OnSceneLoaded(Scene scene)
    {
    }

    /// <summary>Called after a scene was unloaded.</summary>
    protected internal virtual void OnSceneUnloaded(Scene scene)
    {
    }
}
