using System.Buffers;

namespace Duskwend.Engine.Core;

/// <summary>
/// An entity of a loaded scene: a name, tag, layer, active flag, transform and components.
/// Deactivating it stops its components, their routines and (through the physics system) its colliders.
/// </summary>
public sealed class SceneObject
{
    /// <summary>The tag of objects nobody tagged.</summary>
    public const string Untagged = "Untagged";

    private readonly List<Component> components = [];
    private int layer;
    private Scene? scene;

    internal SceneObject(World world, string name, Scene? scene)
    {
        World = world;
        Name = name;
        this.scene = scene;
        Transform = new Transform(this);
    }

    /// <summary>The world the object lives in.</summary>
    public World World { get; }

    /// <summary>The object's name; lookups by name and content paths use it.</summary>
    public string Name { get; set; }

    /// <summary>The tag ("Player", "Enemy", ...), <see cref="Untagged"/> by default.</summary>
    public string Tag { get; set; } = Untagged;

    /// <summary>The collision and query layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
            }

            layer = value;
        }
    }

    /// <summary>The transform, always present.</summary>
    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>True once the object was destroyed; it takes no part in the world any more.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The components, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>The scene the object's root belongs to.</summary>
    public Scene? Scene => Transform.Parent is null ? scene : Transform.Root.Object.scene;

    internal bool PendingDestroy { get; set; }

    internal bool Built { get; set; }

    /// <summary>Changes the active flag; components get their enable and disable calls as the hierarchy's state changes.</summary>
    public void SetActive(bool active)
    {
        if (ActiveSelf == active)
        {
            return;
        }

        ActiveSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>Compares the tag.</summary>
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Adds a component of type T; it is created (and enabled) at once when the object is active.</summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>Adds a component created by the caller.</summary>
    public Component AddComponent(Component component)
    {
        Attach(component);
        return component;
    }

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The first component of a runtime type on this object, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Gets the first component of type T, if any.</summary>
    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Adds every component of type T on this object to results.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.Object.ActiveInHierarchy && t.Object != this)
            {
                continue;
            }

            var found = t.Object.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first T on this object or its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.Object.ActiveSelf)
            {
                continue;
            }

            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Adds every T on this object and its descendants to results.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        GetComponents(results);
        foreach (var child in Transform.Children)
        {
            if (includeInactive || child.Object.ActiveSelf)
            {
                child.Object.GetComponentsInChildren(results, includeInactive);
            }
        }
    }

    /// <summary>A readable path from the root, such as "Player/Root/Hand".</summary>
    public string Path => Transform.Parent is null ? Name : Transform.Parent.Object.Path + "/" + Name;

    /// <inheritdoc />
    public override string ToString() => Path;

    internal void SetScene(Scene? value) => scene = value;

    internal void SetActiveInHierarchySilently(bool value) => ActiveInHierarchy = value;

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void OnParentChanged(Transform? oldParent)
    {
        if (Transform.Parent is null && oldParent is not null)
        {
            // Becoming a root: it lives on in the scene of its old hierarchy.
            var oldScene = oldParent.Root.Object.scene;
            scene = oldScene;
            oldScene?.AddRoot(this);
        }
        else if (Transform.Parent is not null && oldParent is null)
        {
            scene?.RemoveRoot(this);
        }

        RefreshActiveInHierarchy();
    }

    /// <summary>Recomputes the hierarchy flag and runs the enable and disable calls it implies.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var parentActive = Transform.Parent?.Object.ActiveInHierarchy ?? true;
        var now = ActiveSelf && parentActive && Built && !IsDestroyed;
        if (now == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = now;
        if (now)
        {
            World.Lifecycle.OnObjectActivated(this);
        }
        else
        {
            World.Lifecycle.OnObjectDeactivated(this);
        }

        // Enable and disable calls may reparent or destroy children while we walk them: walk a copy, kept in
        // a rented buffer so that switching a pooled object with children on and off allocates nothing.
        var children = Transform.Children;
        var n = children.Count;
        if (n == 0)
        {
            return;
        }

        var copy = ArrayPool<Transform>.Shared.Rent(n);
        try
        {
            for (var i = 0; i < n; i++)
            {
                copy[i] = children[i];
            }

            for (var i = 0; i < n; i++)
            {
                copy[i].Object.RefreshActiveInHierarchy();
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            ArrayPool<Transform>.Shared.Return(copy);
        }
    }

    private void Attach(Component component)
    {
        if (component.Object is not null)
        {
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.Object.Path}'.");
        }

        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object '{Path}'.");
        }

        component.Attach(this);
        components.Add(component);
        if (ActiveInHierarchy)
        {
            World.Lifecycle.Create(component);
            World.Lifecycle.Enable(component);
        }
    }
}
