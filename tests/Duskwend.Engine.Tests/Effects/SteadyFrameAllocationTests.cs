/*
 * Proves that the frame work of effects, cameras and UI allocates no managed memory once it has
 * settled. A busy scene is built and warmed up through the host, then the three systems are called
 * directly in a loop between two readings of the thread's allocation counter. Calling them
 * directly keeps allocations by the rest of the engine out of the measurement.
 */
using System.Numerics;
using Duskwend.Engine.Cameras;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Rendering;
using Duskwend.Engine.UI;

namespace Duskwend.Engine.Tests.Effects;

public sealed class SteadyFrameAllocationTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessOptions { ContentRoot = Path.GetTempPath() });

    public void Dispose() => host.Dispose();

    [Fact]
    public void Effects_cameras_and_ui_allocate_nothing_in_a_steady_frame()
    {
        // Fixture: a colliding fountain, a moving trail, a following camera and a held joystick.
        var world = host.World;
        ObjectBuilder.Create(world, "Fountain").At(new Vector3(0f, 1f, 0f)).With<ParticleSystem>(p =>
        {
            p.emissionRate = 200f;
            p.maxParticles = 300;
            p.collides = true;
            p.gravityModifier = 1f;
            p.bursts = [new ParticleBurst(0f, 50)];
            p.sizeOverLifetime = new FloatCurve(new FloatKey(0f, 1f), new FloatKey(1f, 0f));
        }).Build();
        ObjectBuilder.Create(world, "Blade").With(out TrailRenderer trail).Build();
        var hero = ObjectBuilder.Create(world, "Hero").Build();
        ObjectBuilder.Create(world, "Main Camera").Tagged(Camera.MainCameraTag).With<Camera>().With<CameraBrain>().Build();
        ObjectBuilder.Create(world, "Follow").With<VirtualCamera>(v =>
        {
            v.follow = hero.Transform;
            v.lookAt = hero.Transform;
            v.positionDamping = 0.3f;
        }).Build();
        ObjectBuilder.Create(world, "Canvas").With<Canvas>().With<CanvasScaler>()
            .Child("Stick", s => s.With<UIRect>(r => r.sizeDelta = new Vector2(200f, 200f)).With<UIImage>().With<FixedJoystick>()
                .Child("Handle", h => h.With<UIRect>().With<UIImage>()))
            .Build();

        var effects = world.GetSystem<EffectsSystem>();
        var cameras = world.GetSystem<CameraSystem>();
        var ui = world.GetSystem<UISystem>();
        // The pointer is never lifted, so the press is still held throughout the measured loop.
        world.Input.SetPointer(1, new Vector2(660f, 360f), true);
        // Warm-up frames let one-time costs, such as first calls and growing buffers, fall before
        // the first reading.
        host.Step(30);

        // Step: run only these systems' frame work many times, moving things as a game would.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The counter only grows and a collection does not lower it, so one small object in any of
        // the 200 rounds would make the difference non-zero. Nothing in this loop may allocate
        // either, including the test's own code.
        for (var i = 0; i < 200; i++)
        {
            hero.Transform.Position += new Vector3(0.05f, 0f, 0f);
            trail.Transform.Position += new Vector3(0.1f, 0f, 0f);
            ui.BeginFrame();
            effects.LateStep(1f / 60f);
            cameras.LateStep(1f / 60f);
            ui.LateStep(1f / 60f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
