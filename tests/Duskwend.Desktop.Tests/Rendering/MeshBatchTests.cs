/*
 * Checks how a mesh batch packs many parts into shared vertex and index segments. Item builds a
 * renderer in a headless world and wraps it in a refreshed RenderItem; the tests add such items
 * between Begin and End and read the segments back. The order of adding matters: parts for the
 * light only come first, then the other casters, then parts that cast no shadow, with EndLightOnly
 * and EndCasters marking the borders. Colour packing is checked on its own, without a batch.
 */
using System.Numerics;
using Duskwend.Desktop.Rendering.Batching;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Rendering;

namespace Duskwend.Desktop.Tests.Rendering;

public sealed class MeshBatchTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessOptions { ContentRoot = Path.GetTempPath() });

    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets and disposes its own host.
    /// </summary>
    public void Dispose() => host.Dispose();

    private RenderItem Item(Vector3 scale, PrimitiveMesh mesh = PrimitiveMesh.Box)
    {
        ObjectBuilder.Create(host.World, "Part").With<MeshRenderer>(out var renderer, r => r.mesh = mesh).Build();
        renderer.Transform.LocalScale = scale;
        var item = new RenderItem(renderer);
        item.Refresh();
        return item;
    }

    [Fact]
    public void Segments_never_pass_the_16_bit_index_limit_and_casters_stay_in_front()
    {
        var sphere = Item(Vector3.One, PrimitiveMesh.Sphere);
        var batch = new MeshBatch();
        var perSphere = Duskwend.Desktop.Rendering.Geometry.PrimitiveGeometry.Of(PrimitiveMesh.Sphere).VertexCount;
        // The whole-number quotient is how many spheres fill one segment, so the 10 extra spill
        // into a second. With the sphere added after EndCasters, segment 1 holds 11 spheres, 10 of
        // them casters.
        var count = MeshBatch.MaxSegmentVertices / perSphere + 10;

        batch.Begin();
        for (var i = 0; i < count; i++)
        {
            batch.Add(sphere);
        }

        batch.EndCasters();
        batch.Add(sphere);
        batch.End();

        Assert.Equal(2, batch.SegmentCount);
        Assert.All(Enumerable.Range(0, 2).Select(batch.Segment), s => Assert.True(s.VertexCount <= MeshBatch.MaxSegmentVertices));
        Assert.Equal(batch.Segment(0).IndexCount, batch.Segment(0).CasterIndexCount);
        var sphereIndices = Duskwend.Desktop.Rendering.Geometry.PrimitiveGeometry.Of(PrimitiveMesh.Sphere).Indices.Length;
        Assert.Equal(batch.Segment(1).IndexCount - sphereIndices, batch.Segment(1).CasterIndexCount);
        // Indices count from the start of their own segment, so the spilled spheres must not carry
        // on the first segment's numbering.
        Assert.All(batch.Segment(1).Indices.Take(batch.Segment(1).IndexCount), i => Assert.True(i < batch.Segment(1).VertexCount));
    }

    [Fact]
    public void A_run_for_the_sun_only_that_fills_a_segment_leaves_the_camera_nothing_there()
    {
        var sphere = Item(Vector3.One, PrimitiveMesh.Sphere);
        var batch = new MeshBatch();
        var perSphere = Duskwend.Desktop.Rendering.Geometry.PrimitiveGeometry.Of(PrimitiveMesh.Sphere).VertexCount;
        var sphereIndices = Duskwend.Desktop.Rendering.Geometry.PrimitiveGeometry.Of(PrimitiveMesh.Sphere).Indices.Length;

        batch.Begin();
        batch.BeginLightOnly();
        // Two spheres more than one segment holds: segment 0 is all light-only, and segment 1
        // starts with two light-only spheres, then one that both views draw, then one that casts
        // no shadow.
        for (var i = 0; i < MeshBatch.MaxSegmentVertices / perSphere + 2; i++)
        {
            batch.Add(sphere);
        }

        batch.EndLightOnly();
        batch.Add(sphere);
        batch.EndCasters();
        batch.Add(sphere);
        batch.End();

        var (first, second) = (batch.Segment(0), batch.Segment(1));
        Assert.Equal(2, batch.SegmentCount);
        // An empty camera range starts at the end of the indices with a length of 0, while the
        // caster range still covers them all.
        Assert.Equal((first.IndexCount, first.IndexCount, 0), (first.ViewFirstIndex, first.CasterIndexCount, first.ViewIndexCount));
        Assert.True(first.ViewBounds.IsEmpty);
        // The ranges overlap: casters are spheres 0 to 2 and the camera's are spheres 2 and 3, so
        // the sphere both views draw is stored once.
        Assert.Equal(2 * sphereIndices, second.ViewFirstIndex);
        Assert.Equal(3 * sphereIndices, second.CasterIndexCount);
        Assert.Equal(2 * sphereIndices, second.ViewIndexCount);
    }

    [Fact]
    public void A_mirrored_part_is_wound_the_other_way_so_it_is_not_culled_inside_out()
    {
        var plain = Item(Vector3.One);
        var mirrored = Item(new Vector3(-1f, 1f, 1f));
        var a = new MeshBatch();
        var b = new MeshBatch();

        a.Begin();
        a.Add(plain);
        a.End();
        b.Begin();
        b.Add(mirrored);
        b.End();

        Assert.True(mirrored.Mirrored);
        // A negative scale on one axis flips the winding. Swapping the second and third index of a
        // triangle, (0, 1, 2) to (0, 2, 1), turns it back.
        Assert.Equal(a.Segment(0).Indices[1], b.Segment(0).Indices[2]);
        Assert.Equal(a.Segment(0).Indices[2], b.Segment(0).Indices[1]);
    }

    [Fact]
    public void Normals_of_a_squashed_part_stay_perpendicular_to_its_surface()
    {
        // A box squashed to a slab and tilted: its top face's normal must follow the tilt, not the squash.
        ObjectBuilder.Create(host.World, "Slab").With<MeshRenderer>(out var renderer).Build();
        renderer.Transform.LocalScale = new Vector3(4f, 0.2f, 1f);
        renderer.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        var item = new RenderItem(renderer);
        item.Refresh();
        var batch = new MeshBatch();

        batch.Begin();
        batch.Add(item);
        batch.End();

        var s = batch.Segment(0);
        for (var i = 0; i < s.IndexCount; i += 3)
        {
            var v0 = s.Vertices[s.Indices[i]];
            var edge1 = s.Vertices[s.Indices[i + 1]].Position - v0.Position;
            var edge2 = s.Vertices[s.Indices[i + 2]].Position - v0.Position;
            // Both edges lie in the triangle's plane, so a normal at right angles to the two of
            // them is perpendicular to the face, up to rounding at three decimals.
            Assert.Equal(0f, Vector3.Dot(edge1, v0.Normal), 3);
            Assert.Equal(0f, Vector3.Dot(edge2, v0.Normal), 3);
        }
    }

    [Fact]
    public void Colours_pack_as_rgba_bytes_with_red_first()
    {
        // Red sits in the lowest byte, so it comes first in little-endian memory. 0.25 becomes
        // 0x40 (63.75 rounded), 1 becomes 0xFF and 0.5 becomes 0x80 (127.5 rounded up); NaN and
        // negative channels become 0.
        Assert.Equal(0x80FF4000u, RenderItem.Pack(new Duskwend.Engine.Mathematics.Color(0f, 0.25f, 1f, 0.5f)));
        Assert.Equal(0xFF0000FFu, RenderItem.Pack(new Duskwend.Engine.Mathematics.Color(1f, 0f, 0f, 1f)));
        Assert.Equal(0u, RenderItem.Pack(new Duskwend.Engine.Mathematics.Color(float.NaN, -1f, 0f, 0f)));
    }
}
