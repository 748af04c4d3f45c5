/*
 * Checks the vertices and indices built for particles and trails. Quad and Ribbon are called
 * directly with plain arrays, where corner positions can be worked out by hand. The last test goes
 * through a headless world instead: it emits particles, moves a trail, and has EffectBatches.Build
 * collect them into groups whose sizes and last vertices are then checked.
 */
using System.Numerics;
using Duskwend.Desktop.Rendering.Batching;
using Duskwend.Desktop.Rendering.Effects;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Mathematics;

namespace Duskwend.Desktop.Tests.Rendering;

public sealed class EffectGeometryTests
{
    [Fact]
    public void A_particle_is_a_square_facing_the_camera_turned_by_its_rotation()
    {
        var v = new BatchVertex[4];

        EffectGeometry.Quad(v, new Vector3(0f, 1f, 5f), Vector3.UnitX, Vector3.UnitY, 2f, 0f, 7u);
        // Size 2 reaches 1 to each side of the centre (0, 1, 5), so corner 0 is at (-1, 0, 5) and
        // corner 2, diagonally opposite, at (1, 2, 5).
        Assert.Equal(new Vector3(-1f, 0f, 5f), v[0].Position);
        Assert.Equal(new Vector3(1f, 2f, 5f), v[2].Position);
        Assert.All(v, x => Assert.Equal(7u, x.Color));

        EffectGeometry.Quad(v, Vector3.Zero, Vector3.UnitX, Vector3.UnitY, 2f, 90f, 7u);
        // A quarter turn counter-clockwise takes corner 0 from (-1, -1) to (1, -1). Sine and
        // cosine leave rounding errors, hence the comparison by distance.
        AssertNear(new Vector3(1f, -1f, 0f), v[0].Position);
    }

    [Fact]
    public void A_ribbon_spreads_across_its_line_square_to_the_view_and_does_not_twist()
    {
        Vector3[] points = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(2f, 0f, 0f)];
        var vertices = new BatchVertex[6];
        var indices = new ushort[12];

        // Seen from above, a line along +X spreads along Z.
        var n = EffectGeometry.Ribbon(points, [0.4f, 0.2f, 0f], [1u, 2u, 3u], new Vector3(1f, 10f, 0f), vertices, indices, 100, out var count);

        // Three points give two vertices each, and the two stretches between them six indices
        // each.
        Assert.Equal((6, 12), (n, count));
        Assert.Equal(0.4f, Vector3.Distance(vertices[0].Position, vertices[1].Position), 3);
        Assert.Equal(0f, vertices[0].Position.Y, 3);
        // Each pair must list its two sides in the same order, or the ribbon would cross over
        // itself between points. The last pair has width 0 and therefore no side to compare.
        Assert.Equal(MathF.Sign(vertices[1].Position.Z - vertices[0].Position.Z), MathF.Sign(vertices[3].Position.Z - vertices[2].Position.Z));
        // The 100 passed in is added to each index, so a ribbon can follow other geometry in a
        // shared vertex buffer.
        Assert.Equal([100, 101, 102, 101, 103, 102], indices[..6]);
        // A single point has no direction to spread across, so nothing is written.
        Assert.Equal(0, EffectGeometry.Ribbon(points[..1], [1f], [1u], Vector3.UnitY, vertices, indices, 0, out _));
    }

    [Fact]
    public void Particles_and_trails_batch_by_blend_and_texture_and_the_trail_reaches_its_emitter()
    {
        using var host = new HeadlessHost(new HeadlessOptions { ContentRoot = Path.GetTempPath() });
        var world = host.World;
        ObjectBuilder.Create(world, "Fire").With<ParticleSystem>(p =>
        {
            p.blend = ParticleBlend.Additive;
            // With no emission of its own, each system holds exactly the particles passed to Emit,
            // and the lifetime of 5 keeps them alive through the steps below.
            p.emissionRate = 0f;
            p.startLifetime = FloatRange.Constant(5f);
        }).Build().GetComponent<ParticleSystem>()!.Emit(3);
        ObjectBuilder.Create(world, "Sparks").With<ParticleSystem>(p =>
        {
            p.blend = ParticleBlend.Additive;
            p.emissionRate = 0f;
            p.startLifetime = FloatRange.Constant(5f);
        }).Build().GetComponent<ParticleSystem>()!.Emit(2);
        ObjectBuilder.Create(world, "Smoke").With<ParticleSystem>(p =>
        {
            p.blend = ParticleBlend.Alpha;
            p.emissionRate = 0f;
            p.startLifetime = FloatRange.Constant(5f);
        }).Build().GetComponent<ParticleSystem>()!.Emit(1);
        var blade = ObjectBuilder.Create(world, "Blade").With<TrailRenderer>(t =>
        {
            // Long enough that none of the four dropped points fades before the batches are built.
            t.time = 10f;
            t.blend = ParticleBlend.Additive;
            t.startColor = Color.White;
        }).Build();
        for (var i = 0; i < 4; i++)
        {
            blade.Transform.Position = new Vector3(i, 0f, 0f);
            host.Step();
        }

        // Moved without a step, so the trail has not dropped a point here; the ribbon has to add
        // the emitter's current position itself.
        blade.Transform.Position = new Vector3(3.5f, 0f, 0f);
        var batches = new EffectBatches();
        batches.Build(world.GetSystem<EffectsSystem>(), [], new Vector3(0f, 10f, 0f), Vector3.UnitX, Vector3.UnitY);

        Assert.Equal(2, batches.GroupCount);
        // The order of the groups is left open, so the additive one is looked up.
        var additive = batches.Group(0).Blend == ParticleBlend.Additive ? batches.Group(0) : batches.Group(1);
        // Five particles (4 vertices each) and a ribbon through four dropped points and the blade (2 each).
        Assert.Equal(5 * 4 + 5 * 2, additive.VertexCount);
        Assert.Equal(5 * 6 + 4 * 6, additive.IndexCount);
        // The ribbon comes last in the group and ends at the blade, so the midpoint of the final
        // two vertices is the head of the trail.
        var head = (additive.Vertices[additive.VertexCount - 1].Position + additive.Vertices[additive.VertexCount - 2].Position) / 2f;
        AssertNear(new Vector3(3.5f, 0f, 0f), head);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
