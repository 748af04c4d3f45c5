/*
 * Times one host step with interface, particles, trail and camera work all active together. Setup
 * builds the whole scene in code, presses a pointer and runs 120 frames, so the timed calls start
 * from a scene in motion. Each timed call then nudges the hero and steps the host, and state
 * carries over from one call to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duskwend.Engine.Cameras;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Rendering;
using Duskwend.Engine.UI;

namespace Duskwend.Benchmarks.UI;

/// <summary>
/// One frame of a busy fight's presentation: a HUD of 60 widgets with a held stick, 20 particle effects
/// with collisions, a sword trail and a following camera blending between two virtual cameras.
/// </summary>
[MemoryDiagnoser]
public class HudFrameBenchmark
{
    private HeadlessHost host = null!;
    private Duskwend.Engine.Core.SceneObject? hero;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessOptions { ContentRoot = Path.GetTempPath() });
        var world = host.World;
        var canvas = ObjectBuilder.Create(world, "HUD").With<Canvas>().With<CanvasScaler>().Build();
        for (var i = 0; i < 30; i++)
        {
            // Ten buttons to a row, 120 units apart: button 23 lands at x = 360, y = 240. With
            // their labels, the 30 buttons make 60 widgets.
            var x = i % 10 * 120f;
            var y = i / 10 * 120f;
            ObjectBuilder.Create(world, $"Button{i}", canvas.Transform).With<UIRect>(r =>
            {
                r.anchorMin = r.anchorMax = r.pivot = Vector2.Zero;
                r.anchoredPosition = new Vector2(x, y);
            }).With<UIImage>().With<UIButton>()
                .Child("Label", l => l.With<UIRect>(r => r.Stretch()).With<UILabel>(t => t.Text = $"<b>{i}</b>")).Build();
        }

        ObjectBuilder.Create(world, "Stick", canvas.Transform).With<UIRect>(r => r.sizeDelta = new Vector2(200f, 200f)).With<UIImage>().With<FixedJoystick>()
            .Child("Handle", h => h.With<UIRect>().With<UIImage>()).Build();
        for (var i = 0; i < 20; i++)
        {
            ObjectBuilder.Create(world, $"Effect{i}").At(new Vector3(i, 1f, 0f)).With<ParticleSystem>(p =>
            {
                p.emissionRate = 50f;
                p.collides = true;
                p.gravityModifier = 1f;
            }).Build();
        }

        // Must be created before the follow camera, whose setup reads this object's transform.
        hero = ObjectBuilder.Create(world, "Hero").With<TrailRenderer>().Build();
        ObjectBuilder.Create(world, "Main Camera").Tagged(Camera.MainCameraTag).With<Camera>().With<CameraBrain>().Build();
        ObjectBuilder.Create(world, "Follow").With<VirtualCamera>(v =>
        {
            v.follow = hero!.Transform;
            v.lookAt = hero!.Transform;
            v.positionDamping = 0.3f;
        }).Build();
        // The pointer goes down here and is not released, so it stays held through the warm-up and
        // the timed frames.
        world.Input.SetPointer(1, new Vector2(660f, 360f), true);
        host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void StepFrame()
    {
        // Moving before the step lets that step's trail and camera see the new position. The hero
        // is not put back, so 100 calls carry him 5 m along x.
        hero!.Transform.Position += new Vector3(0.05f, 0f, 0f);
        host.Step();
    }
}
