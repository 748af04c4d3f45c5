using System.Numerics;
using Duskwend.Desktop.Rendering.Culling;
using Duskwend.Engine.Core;
using Duskwend.Engine.Effects;
using Duskwend.Engine.UI;
using Duskwend.Engine.Rendering;

namespace Duskwend.Desktop.Rendering.Batching;

/// <summary>A square of level whose still meshes are merged into one batch.</summary>
internal sealed class StaticChunk
{
    public StaticChunk(int x, int z)
    {
        X = x;
        Z = z;
    }

    public int X { get; }

    public int Z { get; }

    public List<RenderItem> Members { get; } = [];

    public MeshBatch Batch { get; } = new();

    public bool Dirty;

    /// <summary>Distance from the camera this frame, for drawing near chunks first.</summary>
    public float SortDistance;
}

/// <summary>
/// The renderer's view of the loaded scenes, refreshed once per frame by walking the scene trees without
/// allocating: every visible mesh renderer (tracked across frames), the lights, the environment and the main
/// camera. Meshes that keep still are merged into static chunks; the rest are re-batched every frame.
/// </summary>
internal sealed class RenderWorld
{
    /// <summary>Frames a mesh that never moved waits before it joins the static batch.</summary>
    public const int StillFramesForNew = 2;

    /// <summary>Frames a mesh that moved once must keep still before it joins again (doors, lifts).</summary>
    public const int StillFramesAfterMoving = 120;

    /// <summary>The largest side, in metres, of a still mesh that is merged in its coarser geometry.</summary>
    public const float SmallSize = 0.75f;

    /// <summary>How far from the eye, in metres, a moving mesh switches to its coarser geometry.</summary>
    public const float FarDistance = 14f;

    /// <summary>
    /// The side of a static chunk in metres: a trade between culling (of the view, the sun's view and each
    /// draw's point lights) and draw calls. On the software rasteriser 16 m measured a little faster than 12,
    /// 20 or 24.
    /// </summary>
    public const float ChunkSize = 16f;

    private readonly Dictionary<MeshRenderer, RenderItem> itemsByRenderer = [];
    private readonly List<RenderItem> items = [];
    private readonly Dictionary<(int, int), StaticChunk> chunksByCell = [];
    private readonly List<StaticChunk> chunks = [];
    private readonly List<StaticChunk> chunksNearFirst = [];
    private readonly NearFirst chunkOrder = new();
    private readonly List<RenderItem> moving = [];
    private readonly List<RenderItem> transparent = [];
    private readonly List<Light> pointLights = [];
    private readonly List<LineRenderer> lines = [];
    private readonly List<WorldText> worldTexts = [];
    private readonly List<WorldBar> worldBars = [];
    private readonly List<WorldMarker> worldMarkers = [];
    private long frame;

    /// <summary>The main camera: the first enabled camera on an active object tagged "MainCamera".</summary>
    public Engine.Rendering.Camera? Camera { get; private set; }

    /// <summary>The first active directional light.</summary>
    public Light? Sun { get; private set; }

    /// <summary>The first active environment.</summary>
    public RenderEnvironment? Environment { get; private set; }

    /// <summary>Active point lights.</summary>
    public IReadOnlyList<Light> PointLights => pointLights;

    /// <summary>Enabled line renderers on active objects.</summary>
    public IReadOnlyList<LineRenderer> Lines => lines;

    /// <summary>Enabled world texts on active objects.</summary>
    public IReadOnlyList<WorldText> WorldTexts => worldTexts;

    /// <summary>Enabled, visible world bars on active objects.</summary>
    public IReadOnlyList<WorldBar> WorldBars => worldBars;

    /// <summary>Enabled, visible world markers on active objects.</summary>
    public IReadOnlyList<WorldMarker> WorldMarkers => worldMarkers;

    /// <summary>True when a screen canvas is in the world (the scene brings its own interface).</summary>
    public bool HasScreenCanvas { get; private set; }

    /// <summary>Static chunks, some perhaps empty.</summary>
    public IReadOnlyList<StaticChunk> Chunks => chunks;

    /// <summary>The static chunks nearest first, after <see cref="SortChunks"/>.</summary>
    public IReadOnlyList<StaticChunk> ChunksNearFirst => chunksNearFirst;

    /// <summary>Opaque meshes drawn as moving things this frame.</summary>
    public IReadOnlyList<RenderItem> Moving => moving;

    /// <summary>Transparent meshes, unsorted.</summary>
    public List<RenderItem> Transparent => transparent;

    /// <summary>All tracked meshes.</summary>
    public int ItemCount => items.Count;

    /// <summary>The box around every tracked mesh.</summary>
    public Bounds SceneBounds { get; private set; } = Bounds.Empty;

    /// <summary>Walks the world and brings the lists up to date.</summary>
    public void Sync(World world)
    {
        frame++;
        Camera = null;
        Sun = null;
        Environment = null;
        pointLights.Clear();
        moving.Clear();
        transparent.Clear();
        lines.Clear();
        worldTexts.Clear();
        worldBars.Clear();
        worldMarkers.Clear();
        HasScreenCanvas = false;
        var bounds = Bounds.Empty;

        WalkScene(world.Scenes.Persistent, ref bounds);
        var loaded = world.Scenes.Loaded;
        for (var i = 0; i < loaded.Count; i++)
        {
            WalkScene(loaded[i], ref bounds);
        }

        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.SeenFrame == frame)
            {
                continue;
            }

            LeaveChunk(item);
            itemsByRenderer.Remove(item.Renderer);
            items[i] = items[^1];
            items.RemoveAt(items.Count - 1);
        }

        SceneBounds = bounds;
        RebuildDirtyChunks();
    }

    /// <summary>Forgets everything (a new world, or the GPU copies were released).</summary>
    public void Clear()
    {
        items.Clear();
        itemsByRenderer.Clear();
        chunks.Clear();
        chunksNearFirst.Clear();
        chunksByCell.Clear();
        moving.Clear();
        transparent.Clear();
        pointLights.Clear();
        lines.Clear();
        worldTexts.Clear();
        worldBars.Clear();
        worldMarkers.Clear();
    }

    private void WalkScene(Scene scene, ref Bounds bounds)
    {
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            Walk(roots[i], ref bounds);
        }
    }

    private void Walk(SceneObject obj, ref Bounds bounds)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.Enabled || component.IsDestroyed)
            {
                continue;
            }

            switch (component)
            {
                case MeshRenderer renderer when renderer.visible:
                    Track(renderer, ref bounds);
                    break;
                case Light light:
                    if (light.kind == LightKind.Directional)
                    {
                        Sun ??= light;
                    }
                    else
                    {
                        pointLights.Add(light);
                    }

                    break;
                case RenderEnvironment environment:
                    Environment ??= environment;
                    break;
                case LineRenderer line:
                    lines.Add(line);
                    break;
                case WorldText text:
                    worldTexts.Add(text);
                    break;
                case WorldBar bar when bar.visible:
                    worldBars.Add(bar);
                    break;
                case WorldMarker marker when marker.visible:
                    worldMarkers.Add(marker);
                    break;
                case Canvas canvas when canvas.renderMode == CanvasRenderMode.ScreenSpaceOverlay:
                    HasScreenCanvas = true;
                    break;
                case Engine.Rendering.Camera camera when Camera is null && obj.CompareTag(Engine.Rendering.Camera.MainCameraTag):
                    Camera = camera;
                    break;
            }
        }

        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            Walk(transform.GetChild(i).Object, ref bounds);
        }
    }

    private void Track(MeshRenderer renderer, ref Bounds bounds)
    {
        if (!itemsByRenderer.TryGetValue(renderer, out var item))
        {
            item = new RenderItem(renderer);
            itemsByRenderer.Add(renderer, item);
            items.Add(item);
            item.Refresh();
            item.StillFrames = 0;
        }
        else if (item.Refresh())
        {
            item.HasMoved = true;
            item.StillFrames = 0;
            LeaveChunk(item);
        }
        else if (item.StillFrames < int.MaxValue)
        {
            item.StillFrames++;
        }

        item.SeenFrame = frame;
        bounds.Encapsulate(item.WorldBounds);
        if (item.Transparent)
        {
            LeaveChunk(item);
            transparent.Add(item);
            return;
        }

        if (item.Chunk is null && item.StillFrames >= (item.HasMoved ? StillFramesAfterMoving : StillFramesForNew))
        {
            JoinChunk(item);
        }

        if (item.Chunk is null)
        {
            moving.Add(item);
        }
    }

    private void JoinChunk(RenderItem item)
    {
        var centre = item.WorldBounds.Center;
        var cell = ((int)MathF.Floor(centre.X / ChunkSize), (int)MathF.Floor(centre.Z / ChunkSize));
        if (!chunksByCell.TryGetValue(cell, out var chunk))
        {
            chunk = new StaticChunk(cell.Item1, cell.Item2);
            chunksByCell.Add(cell, chunk);
            chunks.Add(chunk);
            chunksNearFirst.Add(chunk);
        }

        chunk.Members.Add(item);
        chunk.Dirty = true;
        item.Chunk = chunk;
    }

    private static void LeaveChunk(RenderItem item)
    {
        var chunk = item.Chunk;
        if (chunk is null)
        {
            return;
        }

        chunk.Members.Remove(item);
        chunk.Dirty = true;
        item.Chunk = null;
    }

    private void RebuildDirtyChunks()
    {
        for (var c = 0; c < chunks.Count; c++)
        {
            var chunk = chunks[c];
            if (!chunk.Dirty)
            {
                continue;
            }

            chunk.Dirty = false;
            var batch = chunk.Batch;
            batch.Begin();
            var members = chunk.Members;
            for (var i = 0; i < members.Count; i++)
            {
                if (members[i].CastShadows)
                {
                    batch.Add(members[i], IsSmall(members[i]));
                }
            }

            batch.EndCasters();
            for (var i = 0; i < members.Count; i++)
            {
                if (!members[i].CastShadows)
                {
                    batch.Add(members[i], IsSmall(members[i]));
                }
            }

            batch.End();
        }
    }

    /// <summary>
    /// Merges the moving opaque meshes that either view can see into one batch: first the casters only the sun
    /// sees (in the coarser geometry, since only their shadows show), then the casters the camera sees, then the
    /// rest the camera sees. The camera's view skips the first run, the sun's view draws the first two.
    /// </summary>
    public void BatchMoving(MeshBatch batch, in Frustum camera, in Frustum light, bool shadows, Vector3 eye)
    {
        batch.Begin();
        if (shadows)
        {
            batch.BeginLightOnly();
            for (var i = 0; i < moving.Count; i++)
            {
                var item = moving[i];
                if (item.CastShadows && !camera.Intersects(item.WorldBounds) && light.Intersects(item.WorldBounds))
                {
                    batch.Add(item, coarse: true);
                }
            }

            batch.EndLightOnly();
        }

        for (var i = 0; i < moving.Count; i++)
        {
            var item = moving[i];
            if (item.CastShadows && camera.Intersects(item.WorldBounds))
            {
                batch.Add(item, IsFar(item, eye));
            }
        }

        batch.EndCasters();
        for (var i = 0; i < moving.Count; i++)
        {
            var item = moving[i];
            if (!item.CastShadows && camera.Intersects(item.WorldBounds))
            {
                batch.Add(item, IsFar(item, eye));
            }
        }

        batch.End();
    }

    /// <summary>
    /// Whether a moving mesh is far enough from the eye to be drawn in its coarser geometry: beyond
    /// <see cref="FarDistance"/> a character is a hundred pixels tall or less and its parts' facets do not show,
    /// while its triangles cost the software rasteriser as much as near ones.
    /// </summary>
    public static bool IsFar(RenderItem item, Vector3 eye) => Vector3.DistanceSquared(item.WorldBounds.Center, eye) > FarDistance * FarDistance;

    /// <summary>
    /// Whether a still mesh is small enough (no side over <see cref="SmallSize"/>) to be merged in its coarser
    /// geometry wherever the camera is: a pebble's facets do not show, its triangles cost as much as a wall's.
    /// </summary>
    public static bool IsSmall(RenderItem item)
    {
        var size = item.WorldBounds.Max - item.WorldBounds.Min;
        return MathF.Max(size.X, MathF.Max(size.Y, size.Z)) < SmallSize;
    }

    /// <summary>
    /// Orders the static chunks nearest first: the software rasteriser skips shading hidden pixels only when
    /// what hides them was drawn before.
    /// </summary>
    public void SortChunks(Vector3 eye)
    {
        for (var i = 0; i < chunksNearFirst.Count; i++)
        {
            var chunk = chunksNearFirst[i];
            var centre = new Vector3((chunk.X + 0.5f) * ChunkSize, eye.Y, (chunk.Z + 0.5f) * ChunkSize);
            chunk.SortDistance = Vector3.DistanceSquared(centre, eye);
        }

        chunksNearFirst.Sort(chunkOrder);
    }

    private sealed class NearFirst : IComparer<StaticChunk>
    {
        public int Compare(StaticChunk? a, StaticChunk? b) => a!.SortDistance.CompareTo(b!.SortDistance);
    }

    /// <summary>Sorts the transparent meshes back to front as seen from eye.</summary>
    public void SortTransparent(Vector3 eye)
    {
        transparentOrder.Eye = eye;
        transparent.Sort(transparentOrder);
    }

    private readonly BackToFront transparentOrder = new();

    private sealed class BackToFront : IComparer<RenderItem>
    {
        public Vector3 Eye;

        public int Compare(RenderItem? a, RenderItem? b)
        {
            var da = Vector3.DistanceSquared(a!.WorldBounds.Center, Eye);
            var db = Vector3.DistanceSquared(b!.WorldBounds.Center, Eye);
            return db.CompareTo(da);
        }
    }
}
