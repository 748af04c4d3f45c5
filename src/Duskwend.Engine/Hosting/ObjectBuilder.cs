using System.Numerics;
using Duskwend.Engine.Core;

namespace Duskwend.Engine.Hosting;

/// <summary>
/// Builds a small object tree in code for tests: components are added and configured while the tree is
/// inactive, then <see cref="Build"/> activates it, so creation calls see the configured settings.
/// </summary>
public sealed class ObjectBuilder
{
    private readonly World world;
    private readonly SceneObject obj;
    private readonly bool activeAtEnd;

    private ObjectBuilder(World world, SceneObject obj, bool activeAtEnd)
    {
        this.world = world;
        this.obj = obj;
        this.activeAtEnd = activeAtEnd;
    }

    /// <summary>Starts an object (a root unless a parent is given).</summary>
    public static ObjectBuilder Create(World world, string name, Transform? parent = null, bool active = true)
    {
        var obj = world.CreateObject(name, parent, active: false);
        return new ObjectBuilder(world, obj, active);
    }

    /// <summary>The object being built.</summary>
    public SceneObject Object => obj;

    /// <summary>Sets tag and layer.</summary>
    public ObjectBuilder Tagged(string tag, int layer = 0)
    {
        obj.Tag = tag;
        obj.Layer = layer;
        return this;
    }

    /// <summary>Sets the local position (and rotation in Euler degrees).</summary>
    public ObjectBuilder At(Vector3 position, Vector3? eulerDegrees = null)
    {
        obj.Transform.LocalPosition = position;
        if (eulerDegrees is { } e)
        {
            obj.Transform.LocalEulerAngles = e;
        }

        return this;
    }

    /// <summary>Adds a component and lets the caller set its design settings.</summary>
    public ObjectBuilder With<T>(Action<T>? configure = null)
        where T : Component, new()
    {
        var component = obj.AddComponent<T>();
        configure?.Invoke(component);
        return this;
    }

    /// <summary>Adds a component and hands it out for later assertions.</summary>
    public ObjectBuilder With<T>(out T component, Action<T>? configure = null)
        where T : Component, new()
    {
        component = obj.AddComponent<T>();
        configure?.Invoke(component);
        return this;
    }

    /// <summary>Adds a child built the same way (activated along with this object).</summary>
    public ObjectBuilder Child(string name, Action<ObjectBuilder> build)
    {
        var child = world.CreateObject(name, obj.Transform, active: true);
        var builder = new ObjectBuilder(world, child, true);
        build(builder);
        return this;
    }

    /// <summary>Activates the tree (unless built inactive) and returns the root.</summary>
    public SceneObject Build()
    {
        obj.SetActive(activeAtEnd);
        return obj;
    }
}
