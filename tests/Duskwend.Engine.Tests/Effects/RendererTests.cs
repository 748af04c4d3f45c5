/*
 * Checks that trails gain and lose points as their object moves, and that material swaps can be
 * undone. The trail test moves the transform and steps the host, since points are added and aged
 * by frames. The material test needs no steps, because a swap shows on the renderer at once.
 */
using System.Numerics;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Rendering;

namespace Duskwend.Engine.Tests.Effects;

public sealed class RendererTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessOptions { ContentRoot = Path.GetTempPath() });

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_trail_drops_points_while_moving_and_emitting_and_they_fade_out()
    {
        ObjectBuilder.Create(host.World, "Sword").With(out TrailRenderer trail, t =>
        {
            t.time = 0.2f;
            t.minVertexDistance = 0.05f;
        }).Build();

        // Step 1: moving 0.1 m a frame drops a point each frame.
        for (var i = 0; i < 6; i++)
        {
            trail.Transform.Position += new Vector3(0.1f, 0f, 0f);
            host.Step();
        }

        // Each 0.1 m move exceeds the 0.05 m minimum distance, and six frames last about 0.1 s,
        // within the 0.2 s life, so no point has expired yet.
        Assert.Equal(6, trail.Points.Length);
        // Points run from oldest to newest, so the first has the greater age.
        Assert.True(trail.NormalizedAge(trail.Points[0]) > trail.NormalizedAge(trail.Points[^1]));

        // Step 2: standing still adds nothing; switching emission off and waiting empties it.
        trail.emitting = false;
        host.StepSeconds(0.25f);
        Assert.Empty(trail.Points.ToArray());

        // Step 3: deactivating wipes a live trail at once.
        trail.emitting = true;
        trail.Transform.Position += Vector3.UnitY;
        host.Step();
        trail.Object.SetActive(false);
        Assert.Empty(trail.Points.ToArray());
    }

    [Fact]
    public void Material_swaps_keep_the_original_look_to_return_to()
    {
        var seeThrough = new Material(Color.White.WithAlpha(0.3f), name: "SemiTransparent");
        ObjectBuilder.Create(host.World, "Assassin").With(out MeshRenderer body, r => r.color = Color.Red)
            .Child("Knife", c => c.With<MeshRenderer>(r => r.color = Color.Blue))
            .With(out RendererGroup group).Build();

        // Taken before the first swap, since this is the material that has to bring the red back.
        var opaque = body.Material;
        body.SetMaterial(seeThrough);
        Assert.True(body.IsTransparent);
        body.SetMaterial(opaque);
        Assert.Equal(Color.Red, body.color);

        group.SetMaterial(seeThrough);
        Assert.All(group.Renderers, r => Assert.True(r.IsTransparent));
        // Null returns each renderer to its own look, so the parent becomes red and the child blue
        // again instead of sharing one material.
        group.SetMaterial(null);
        Assert.Equal([Color.Red, Color.Blue], group.Renderers.Select(r => r.color));
    }
}
