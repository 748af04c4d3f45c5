namespace Duskwend.Engine.Core;

/// <summary>
/// The game-wide services of one world: the components that stand for a whole level or game (a hub
/// that every enemy listens to, the sound manager) and the plain state objects the game keeps for the
/// whole run (flags, shared counters, class-wide events). Two worlds never share an entry, so tests can
/// run side by side and an unloaded scene's components are never handed out again.
/// </summary>
/// <remarks>
/// Components register themselves, usually at creation, and the most recently registered one wins. A
/// destroyed component is never returned: its slot reads as empty until another registers. State objects
/// are created on first request and live as long as the world, across every scene load.
/// </remarks>
public sealed class WorldServices
{
    private readonly Dictionary<Type, Component> components = [];
    private readonly Dictionary<Type, object> shared = [];

    /// <summary>Makes the component the world's service of type T, replacing any earlier one.</summary>
    public void Register<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        components[typeof(T)] = component;
    }

    /// <summary>The most recently registered live service of type T, or null.</summary>
    public T? Get<T>()
        where T : Component
    {
        if (!components.TryGetValue(typeof(T), out var component))
        {
            return null;
        }

        if (component.IsDestroyed)
        {
            components.Remove(typeof(T));
            return null;
        }

        return (T)component;
    }

    /// <summary>
    /// The world's one state object of type T, created with its parameterless constructor on first
    /// request. It lives as long as the world: scene loads do not replace it.
    /// </summary>
    public T Shared<T>()
        where T : class, new()
    {
        if (shared.TryGetValue(typeof(T), out var existing))
        {
            return (T)existing;
        }

        var created = new T();
        shared.Add(typeof(T), created);
        return created;
    }
}
