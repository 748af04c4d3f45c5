using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;

namespace Duskwend.Game.Projectiles;

/// <summary>
/// The level's pool of projectiles and effects: for every tag a fixed ring of copies of a template, all made
/// before the first frame. Spawning hands out the oldest copy of the ring whether or not it is still in use,
/// so a ring never runs dry, never grows and no copy is ever destroyed; copies deactivate themselves when done.
/// </summary>
public sealed class EfficientSpawner : Component, IContentCheck
{
    /// <summary>One ring: the tag callers spawn by, the template copied, and how many copies exist.</summary>
    public sealed class Pool
    {
        /// <summary>The key callers spawn under (exact, case-sensitive).</summary>
        public string tag = "";

        /// <summary>The template copied into the ring.</summary>
        public ObjectTemplate? template;

        /// <summary>How many copies exist; at least 1.</summary>
        public int size = 1;
    }

    /// <summary>Design setting: the rings to build, in order.</summary>
    public List<Pool> pools = [];

    private readonly Dictionary<string, Queue<SceneObject>> poolDictionary = new(StringComparer.Ordinal);
    private bool built;

    /// <summary>The running level's pool, or null when the level has none.</summary>
    public static EfficientSpawner? Instance => World.Running?.Services.Get<EfficientSpawner>();

    /// <summary>How many copies the ring of a tag holds (0 when there is no such ring).</summary>
    public int RingSize(string tag) => poolDictionary.TryGetValue(tag, out var ring) ? ring.Count : 0;

    protected override void OnCreate() => World.Services.Register(this);

    // Before the first frame, as the level's shooters only fire from their first frame on.
    protected override void OnStart() => InitializeEverything();

    /// <summary>Builds the rings once; later calls do nothing.</summary>
    public void InitializeEverything()
    {
        if (built)
        {
            return;
        }

        built = true;
        foreach (var pool in pools)
        {
            if (Unusable(pool) is { } why)
            {
                Log.Warning($"{Object.Path}: pool '{pool.tag}' {why}; spawning it will find no tag");
                continue;
            }

            var ring = new Queue<SceneObject>(pool.size);
            for (var i = 0; i < pool.size; i++)
            {
                var copy = World.Instantiate(pool.template!, Transform);
                copy.SetActive(false);
                ring.Enqueue(copy);
            }

            poolDictionary.Add(pool.tag, ring);
        }
    }

    /// <summary>
    /// Hands out the oldest copy of the tag's ring at a position and rotation, activated; a copy still in use
    /// is taken all the same and starts over. Null (with a log line) when the level has no such ring.
    /// </summary>
    public SceneObject? SpawnFromPool(string tag, Vector3 position, Quaternion rotation)
    {
        InitializeEverything();
        if (!poolDictionary.TryGetValue(tag, out var ring) || ring.Count == 0)
        {
            Log.Warning("No tag for " + tag);
            return null;
        }

        var copy = ring.Dequeue();
        ring.Enqueue(copy);
        if (copy.IsDestroyed)
        {
            Log.Warning($"{Object.Path}: a copy of pool '{tag}' was destroyed; pooled copies are only ever deactivated");
            return null;
        }

        // A copy still in flight is switched off first, so its trail, particles and trigger contacts start
        // afresh at the new place instead of streaking over from the old one.
        if (copy.ActiveSelf)
        {
            copy.SetActive(false);
        }

        copy.Transform.SetPositionAndRotation(position, rotation);
        copy.SetActive(true);
        var components = copy.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IPooledObject pooled)
            {
                pooled.OnObjectSpawn();
            }
        }

        return copy;
    }

    public void CheckContent(ContentCheck check)
    {
        for (var i = 0; i < pools.Count; i++)
        {
            if (Unusable(pools[i]) is { } why)
            {
                check.Error($"{nameof(pools)}[{i}]", $"pool '{pools[i].tag}' {why}");
            }
        }
    }

    private string? Unusable(Pool pool)
    {
        if (string.IsNullOrEmpty(pool.tag))
        {
            return "has no tag";
        }

        if (pool.template is null)
        {
            return "has no template";
        }

        if (pool.size < 1)
        {
            return $"has size {pool.size}, it needs at least 1 copy";
        }

        for (var i = 0; i < pools.Count && pools[i] != pool; i++)
        {
            if (string.Equals(pools[i].tag, pool.tag, StringComparison.Ordinal))
            {
                return "is listed twice; the first one is kept";
            }
        }

        return poolDictionary.ContainsKey(pool.tag) ? "is listed twice; the first one is kept" : null;
    }
}
