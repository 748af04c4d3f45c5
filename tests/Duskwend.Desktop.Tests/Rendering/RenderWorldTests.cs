/*
 * Checks how the render world sorts a scene's meshes into still chunks, moving items and
 * transparent items, and what goes into the batch for the moving ones. Mesh builds an object in a
 * headless world, and Frames steps that world and then syncs the render world with it, which is
 * when changes are noticed. An opaque mesh starts out as moving and joins a chunk after enough
 * still frames, so Frames(1) gives the batching tests moving items and a longer run gives merged
 * ones. BatchMoving then fills a MeshBatch by what the camera's and the sun's frustums see.
 */
using System.Numerics;
using Duskwend.Desktop.Rendering.Batching;
using Duskwend.Desktop.Rendering.Culling;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Rendering;

namespace Duskwend.Desktop.Tests.Rendering;

public sealed class RenderWorldTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessOptions { ContentRoot = Path.GetTempPath() });
    private readonly RenderWorld render = new();

    public void Dispose() => host.Dispose();

    private MeshRenderer Mesh(string name, Vector3 at, Action<MeshRenderer>? configure = null)
    {
        var obj = ObjectBuilder.Create(host.World, name).At(at).With<MeshRenderer>(out var renderer, configure).Build();
        Assert.NotNull(obj);
        return renderer;
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            // Sync comes after Step, so it sees the transforms and objects as that frame left
            // them.
            host.Step();
            render.Sync(host.World);
        }
    }

    [Fact]
    public void Meshes_that_keep_still_are_merged_into_the_static_batch_and_leave_it_when_they_move()
    {
        // Arrange: a wall that stays, a door that will move.
        Mesh("Wall", new Vector3(0f, 0f, 0f));
        var door = Mesh("Door", new Vector3(2f, 0f, 0f));

        // Act 1: a few frames.
        Frames(RenderWorld.StillFramesForNew + 1);

        Assert.Empty(render.Moving);
        Assert.Equal(2, render.Chunks.Sum(c => c.Members.Count));
        // A box has 24 vertices, four for each of its six faces, so two boxes make 48. The sum
        // comes out the same whether or not both share a chunk, and a chunk without a segment
        // counts as 0.
        Assert.Equal(2 * 24, render.Chunks.Sum(c => c.Batch.SegmentCount > 0 ? c.Batch.Segment(0).VertexCount : 0));

        // Act 2: the door swings.
        door.Transform.Position += new Vector3(0f, 0f, 1f);
        // One frame must be enough to take the door out of its chunk, or it would still be drawn
        // in its old place.
        Frames(1);

        Assert.Same(door, Assert.Single(render.Moving).Renderer);
        Assert.Equal(1, render.Chunks.Sum(c => c.Members.Count));

        // Act 3: it stays open long enough to count as still again.
        Frames(RenderWorld.StillFramesAfterMoving + 1);
        Assert.Empty(render.Moving);
    }

    [Fact]
    public void Hidden_inactive_and_destroyed_meshes_are_not_drawn()
    {
        Mesh("Hidden", Vector3.Zero, r => r.visible = false);
        var inactive = Mesh("Inactive", Vector3.Zero);
        var destroyed = Mesh("Destroyed", Vector3.Zero);
        Mesh("Shown", Vector3.Zero);
        Frames(1);
        // The hidden mesh is left out from the start; the other three count until they are
        // switched off or destroyed.
        Assert.Equal(3, render.ItemCount);

        inactive.Object.SetActive(false);
        host.World.Destroy(destroyed.Object);
        Frames(1);

        Assert.Equal(1, render.ItemCount);
    }

    [Fact]
    public void Transparent_meshes_are_kept_apart_and_sorted_furthest_first()
    {
        // An alpha below 1 makes a mesh transparent. The three are created near, far, middle, so
        // neither that order nor its reverse passes for a sorted list.
        Mesh("Near", new Vector3(0f, 0f, 2f), r => r.color = new Color(1f, 1f, 1f, 0.5f));
        Mesh("Far", new Vector3(0f, 0f, 20f), r => r.color = new Color(1f, 1f, 1f, 0.5f));
        Mesh("Middle", new Vector3(0f, 0f, 10f), r => r.color = new Color(1f, 1f, 1f, 0.5f));
        Frames(RenderWorld.StillFramesForNew + 1);

        render.SortTransparent(Vector3.Zero);

        Assert.Equal(["Far", "Middle", "Near"], render.Transparent.Select(i => i.Renderer.Object.Name));
        // They have kept still long enough to merge, so it is their transparency that keeps them
        // out of the chunks; once merged they could not be sorted mesh by mesh.
        Assert.All(render.Chunks, c => Assert.Empty(c.Members));
    }

    [Fact]
    public void The_walk_finds_the_main_camera_the_sun_the_point_lights_and_the_environment()
    {
        // An untagged camera, created first: the tag must decide, not the order.
        ObjectBuilder.Create(host.World, "Other camera").With<Camera>().Build();
        ObjectBuilder.Create(host.World, "Main").Tagged(Camera.MainCameraTag).With<Camera>(out var camera).Build();
        // A light with no kind set is taken as the sun here, while the torch has to ask for
        // LightKind.Point.
        ObjectBuilder.Create(host.World, "Sun").With<Light>(out var sun).Build();
        ObjectBuilder.Create(host.World, "Torch").With<Light>(l => l.kind = LightKind.Point).Build();
        ObjectBuilder.Create(host.World, "Env").With<RenderEnvironment>(out var environment).Build();

        Frames(1);

        Assert.Same(camera, render.Camera);
        Assert.Same(sun, render.Sun);
        Assert.Same(environment, render.Environment);
        Assert.Single(render.PointLights);
    }

    [Fact]
    public void The_moving_batch_puts_shadow_casters_first_and_skips_what_no_view_sees()
    {
        var runner = Mesh("Runner", new Vector3(0f, 0f, 5f));
        var glow = Mesh("Glow", new Vector3(0f, 0f, 5f), r => { r.castShadows = false; r.mesh = PrimitiveMesh.Sphere; });
        var behind = Mesh("Behind", new Vector3(0f, 0f, -30f));
        // After one frame the meshes still count as moving; a longer wait would merge them into
        // chunks and leave nothing for this batch.
        Frames(1);
        var camera = Frustum.FromViewProjection(
            Duskwend.Desktop.Rendering.CoordinateSpace.View(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY) *
            Duskwend.Desktop.Rendering.CoordinateSpace.Perspective(60f, 1f, 0.1f, 100f));
        var batch = new MeshBatch();

        // With shadows off the light's frustum adds nothing, so the camera's own is passed twice.
        render.BatchMoving(batch, camera, camera, shadows: false, eye: Vector3.Zero);

        var segment = Assert.IsType<BatchSegment>(batch.Segment(0));
        Assert.Equal(1, batch.SegmentCount);
        // The runner's box is 12 triangles, 36 indices, and is the one caster in view. The glow's
        // sphere follows it without casting, and the mesh at z = -30 adds no indices.
        Assert.Equal(36, segment.CasterIndexCount);
        Assert.Equal(36 + Duskwend.Desktop.Rendering.Geometry.PrimitiveGeometry.Of(PrimitiveMesh.Sphere).Indices.Length, segment.IndexCount);
        Assert.NotNull(runner);
        Assert.NotNull(glow);
        Assert.NotNull(behind);
    }

    [Fact]
    public void Casters_only_the_sun_sees_come_first_coarse_and_the_camera_view_skips_them()
    {
        Mesh("Runner", new Vector3(0f, 0f, 5f), r => r.mesh = PrimitiveMesh.Sphere);
        Mesh("Glow", new Vector3(0f, 0f, 5f), r => r.castShadows = false);
        Mesh("Behind", new Vector3(0f, 0f, -5f), r => r.mesh = PrimitiveMesh.Sphere);
        Mesh("Behind glow", new Vector3(0f, 0f, -5f), r => r.castShadows = false);
        Frames(1);
        static Frustum Looking(Vector3 forward) => Frustum.FromViewProjection(
            Duskwend.Desktop.Rendering.CoordinateSpace.View(Vector3.Zero, forward, Vector3.UnitY) *
            Duskwend.Desktop.Rendering.CoordinateSpace.Perspective(60f, 1f, 0.1f, 100f));
        var camera = Looking(Vector3.UnitZ);
        // The sun looks straight down from y = 20 over a 40 by 40 area, so it covers x and z from
        // -20 to 20 and sees the meshes on both sides of the camera. Z serves as up because Y
        // would be parallel to the view direction.
        var sun = Frustum.FromViewProjection(
            Duskwend.Desktop.Rendering.CoordinateSpace.View(new Vector3(0f, 20f, 0f), -Vector3.UnitY, Vector3.UnitZ) *
            Matrix4x4.CreateOrthographic(40f, 40f, 0.1f, 50f));
        var batch = new MeshBatch();

        render.BatchMoving(batch, camera, sun, shadows: true, eye: Vector3.Zero);

        var coarseSphere = Duskwend.Desktop.Rendering.Geometry.PrimitiveGeometry.OfCoarse(PrimitiveMesh.Sphere).Indices.Length;
        var sphere = Duskwend.Desktop.Rendering.Geometry.PrimitiveGeometry.Of(PrimitiveMesh.Sphere).Indices.Length;
        var segment = batch.Segment(0);
        // The order is the sphere behind in its coarse form, then the runner, then the glow. The
        // caster range covers the first two and the camera's range the last two. The glow behind
        // is out of the camera's view and casts nothing, so it is dropped.
        Assert.Equal(coarseSphere, segment.ViewFirstIndex);
        Assert.Equal(coarseSphere + sphere, segment.CasterIndexCount);
        Assert.Equal(sphere + 36, segment.ViewIndexCount);
        // The meshes ahead start near z = 4.5; counting the sphere behind would pull the minimum
        // down to about -5.5.
        Assert.True(segment.ViewBounds.Min.Z > 0f, $"the camera's box reaches behind it: {segment.ViewBounds.Min}");

        // Without the sun's view nothing is batched for it.
        render.BatchMoving(batch, camera, sun, shadows: false, eye: Vector3.Zero);
        // The same batch is filled again and nothing of the first pass may remain: the camera's
        // range starts at 0 and the runner is the one caster.
        Assert.Equal(0, batch.Segment(0).ViewFirstIndex);
        Assert.Equal(sphere, batch.Segment(0).CasterIndexCount);
    }

    [Fact]
    public void Moving_meshes_far_from_the_eye_take_the_coarser_geometry()
    {
        Mesh("Near", new Vector3(0f, 0f, 5f), r => r.mesh = PrimitiveMesh.Sphere);
        Mesh("Far", new Vector3(0f, 0f, 40f), r => r.mesh = PrimitiveMesh.Sphere);
        Frames(1);
        var camera = Frustum.FromViewProjection(
            Duskwend.Desktop.Rendering.CoordinateSpace.View(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY) *
            Duskwend.Desktop.Rendering.CoordinateSpace.Perspective(60f, 1f, 0.1f, 100f));
        var batch = new MeshBatch();

        render.BatchMoving(batch, camera, camera, shadows: false, eye: Vector3.Zero);

        var near = Duskwend.Desktop.Rendering.Geometry.PrimitiveGeometry.Of(PrimitiveMesh.Sphere).Indices.Length;
        var far = Duskwend.Desktop.Rendering.Geometry.PrimitiveGeometry.OfCoarse(PrimitiveMesh.Sphere).Indices.Length;
        // Both spheres have the same size, so distance decides: the one 5 away keeps the full
        // geometry and the one 40 away takes the coarse one.
        Assert.Equal(near + far, batch.Segment(0).IndexCount);
    }

    [Theory]
    [InlineData(0.5f, true)] // a pebble
    [InlineData(1.5f, false)] // a boulder
    public void Still_meshes_merge_in_the_coarser_geometry_only_when_small(float size, bool coarse)
    {
        // Both stones stand in the same place, so here it is size that decides, not distance as
        // for moving meshes. The merged vertex count tells which geometry was used.
        Mesh("Stone", new Vector3(0f, 0f, 5f), r =>
        {
            r.mesh = PrimitiveMesh.Sphere;
            r.size = new Vector3(size);
        });
        Frames(RenderWorld.StillFramesForNew + 1);

        var expected = coarse
            ? Duskwend.Desktop.Rendering.Geometry.PrimitiveGeometry.OfCoarse(PrimitiveMesh.Sphere).VertexCount
            : Duskwend.Desktop.Rendering.Geometry.PrimitiveGeometry.Of(PrimitiveMesh.Sphere).VertexCount;
        Assert.Equal(expected, render.Chunks.Sum(c => c.Batch.SegmentCount > 0 ? c.Batch.Segment(0).VertexCount : 0));
    }
}
