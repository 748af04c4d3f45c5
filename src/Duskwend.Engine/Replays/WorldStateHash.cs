using Duskwend.Engine.Core;

namespace Duskwend.Engine.Replays;

/// <summary>
/// The state hash of a world: what gameplay depends on, folded into 64 bits that are the same in every
/// process. It covers the frame count, game time and time scale, the gameplay random source (not the one
/// for looks), and, for every active object of the persistent and the loaded scenes in their order, its
/// name, local position, rotation and scale, and the state of its <see cref="IHashedState"/> components
/// (animator states, navigation agents, and what the game adds: health, movement, stamina). Walking the
/// world allocates nothing, so a replay can take one every second.
/// </summary>
public static class WorldStateHash
{
    /// <summary>The hash of the world as it stands.</summary>
    public static ulong Compute(World world)
    {
        var hasher = StateHasher.Create();
        var time = world.Time;
        hasher.Add(time.FrameCount);
        hasher.Add(time.Time);
        hasher.Add(time.TimeScale);
        world.Random.AddState(ref hasher);
        AddScene(world.Scenes.Persistent, ref hasher);
        var loaded = world.Scenes.Loaded;
        for (var i = 0; i < loaded.Count; i++)
        {
            hasher.Add(loaded[i].Name);
            AddScene(loaded[i], ref hasher);
        }

        return hasher.Value;
    }

    private static void AddScene(Scene scene, ref StateHasher hasher)
    {
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            AddObject(roots[i].Transform, ref hasher);
        }
    }

    private static void AddObject(Transform transform, ref StateHasher hasher)
    {
        var obj = transform.Object;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        hasher.Add(obj.Name);
        hasher.Add(transform.LocalPosition);
        hasher.Add(transform.LocalRotation);
        hasher.Add(transform.LocalScale);
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IHashedState state)
            {
                hasher.Add(components[i].Enabled);
                state.AddState(ref hasher);
            }
        }

        for (var i = 0; i < transform.ChildCount; i++)
        {
            AddObject(transform.GetChild(i), ref hasher);
        }
    }
}
