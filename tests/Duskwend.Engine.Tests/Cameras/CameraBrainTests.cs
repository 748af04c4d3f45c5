/*
 * Checks which virtual camera is live and how the brain moves the real camera to it. The
 * constructor puts a Camera and a CameraBrain on one object, and the Cam helper adds virtual
 * cameras that compete by priority and then by latest activation. The choice of live camera is
 * read straight from the camera system, while blends, cuts and following show up on the brain's
 * transform only as the host steps. The order in which cameras are built or activated therefore
 * decides the result.
 */
using System.Numerics;
using Duskwend.Engine.Cameras;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Rendering;

namespace Duskwend.Engine.Tests.Cameras;

public sealed class CameraBrainTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessOptions { ContentRoot = Path.GetTempPath() });
    private readonly CameraBrain brain;
    private readonly Camera camera;

    public CameraBrainTests()
    {
        ObjectBuilder.Create(host.World, "Main Camera").Tagged(Camera.MainCameraTag).With(out camera).With(out brain).Build();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// An active camera counts as the latest activation once built, so with equal priority it takes
    /// over from the earlier ones. Passing active: false makes it without that effect.
    /// </summary>
    private VirtualCamera Cam(string name, Vector3 position, bool active = true, int priority = 10, float fov = 60f)
    {
        ObjectBuilder.Create(host.World, name, active: active).At(position).With(out VirtualCamera v, c =>
        {
            c.priority = priority;
            c.fieldOfView = fov;
        }).Build();
        return v;
    }

    [Fact]
    public void The_most_recent_activation_wins_and_deactivation_falls_back_to_the_previous_one()
    {
        var main = Cam("MainVirtualCamera", Vector3.Zero);
        var bonfire = Cam("BonfireCam", Vector3.One, active: false);
        var boss = Cam("BossCam", Vector3.UnitX, active: false);
        var system = host.World.GetSystem<CameraSystem>();
        // No step is needed before reading Live: the choice follows each activation change at
        // once.
        Assert.Same(main, system.Live);

        bonfire.Object.SetActive(true);
        Assert.Same(bonfire, system.Live);

        // Re-activating the main camera makes it live again while the bonfire camera stays active.
        main.Object.SetActive(false);
        main.Object.SetActive(true);
        Assert.Same(main, system.Live);
        Assert.True(bonfire.IsActiveAndEnabled);

        boss.Object.SetActive(true);
        boss.Object.SetActive(false);
        Assert.Same(main, system.Live);
        main.Object.SetActive(false);
        Assert.Same(bonfire, system.Live);

        // A higher priority beats a later activation.
        var overview = Cam("Overview", Vector3.UnitY, priority: 20);
        main.Object.SetActive(true);
        Assert.Same(overview, system.Live);
    }

    [Fact]
    public void A_blend_moves_over_its_time_and_ends_exactly_on_the_target()
    {
        brain.defaultBlend = new CameraBlend(CameraBlendStyle.Linear, 1f);
        Cam("A", Vector3.Zero, fov: 40f);
        // This frame puts the brain on A. Without it, B would be the first camera shown and there
        // would be nothing to blend from.
        host.Step();
        Assert.False(brain.IsBlending);

        var target = Cam("B", new Vector3(10f, 0f, 0f), fov: 80f);
        target.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        host.StepSeconds(0.5f);

        Assert.True(brain.IsBlending);
        // Halfway through a linear blend gives 5 of 10 units and a field of view of 60 between 40
        // and 80. One frame moves the camera about 0.17 units, which the tolerance of 0.2 covers.
        Assert.Equal(5f, brain.Transform.Position.X, 0.2f);
        Assert.Equal(60f, camera.fieldOfView, 1f);

        host.StepSeconds(0.5f);
        Assert.False(brain.IsBlending);
        Assert.Equal(target.State.Position, brain.Transform.Position);
        Assert.Equal(80f, camera.fieldOfView);
        Assert.True(Mathematics.Mathx.Angle(target.Transform.Rotation, brain.Transform.Rotation) < 0.01f);
    }

    [Theory]
    [InlineData("A", "B", 0.25f)]
    [InlineData("X", "B", 0.5f)]
    [InlineData("A", "Y", 0.75f)]
    [InlineData("X", "Y", 2f)]
    public void Pair_overrides_pick_the_most_specific_match(string from, string to, float expected)
    {
        // The broadest entry for A comes first on purpose: taking the first match would give A to
        // B 0.75 s instead of 0.25. X to Y matches no entry and gets 2 s from outside the list.
        brain.customBlends =
        [
            new CameraBlendOverride("A", "*", new CameraBlend(CameraBlendStyle.Linear, 0.75f)),
            new CameraBlendOverride("*", "B", new CameraBlend(CameraBlendStyle.Linear, 0.5f)),
            new CameraBlendOverride("A", "B", new CameraBlend(CameraBlendStyle.Linear, 0.25f)),
        ];

        var blend = brain.BlendFor(Cam(from, Vector3.Zero, active: false), Cam(to, Vector3.Zero, active: false));

        Assert.Equal(expected, blend.time);
    }

    [Fact]
    public void A_cut_jumps_at_once_and_a_switch_mid_blend_starts_from_where_the_camera_is()
    {
        var a = Cam("A", Vector3.Zero);
        host.Step();

        // The time of 1 s must have no effect on a cut, which arrives within the next frame.
        brain.defaultBlend = new CameraBlend(CameraBlendStyle.Cut, 1f);
        Cam("B", new Vector3(4f, 0f, 0f));
        host.Step();
        Assert.Equal(4f, brain.Transform.Position.X);
        Assert.False(brain.IsBlending);

        brain.defaultBlend = new CameraBlend(CameraBlendStyle.Linear, 1f);
        Cam("C", new Vector3(8f, 0f, 0f));
        host.StepSeconds(0.5f);
        var midway = brain.Transform.Position.X;
        // Toggling A makes it the latest activation again, in the middle of the blend from 4 to 8.
        a.Object.SetActive(false);
        a.Object.SetActive(true);
        host.Step();

        Assert.True(brain.IsBlending);
        // The camera is near 6 at the switch and heads for 0 over 1 s, so one frame takes it back
        // about 0.1. Starting from C instead would put it near 8, above the range.
        Assert.InRange(brain.Transform.Position.X, midway - 0.3f, midway);
    }

    [Fact]
    public void A_following_camera_keeps_its_offset_and_aims_at_its_target()
    {
        var hero = ObjectBuilder.Create(host.World, "Hero").At(new Vector3(2f, 0f, 2f)).Build();
        var follow = Cam("Follow", Vector3.Zero);
        follow.follow = hero.Transform;
        follow.lookAt = hero.Transform;
        follow.followOffset = new Vector3(0f, 3f, -6f);
        host.Step();

        hero.Transform.Position += new Vector3(5f, 0f, 0f);
        host.Step();

        // The hero now stands at (7, 0, 2), and adding the offset (0, 3, -6) gives this point. It
        // is reached in one step, without lag.
        Assert.Equal(new Vector3(7f, 3f, -4f), brain.Transform.Position);
        var toHero = Vector3.Normalize(hero.Transform.Position - brain.Transform.Position);
        // The dot product of two unit vectors is the cosine of their angle, so this allows an aim
        // error of about 0.8 degrees.
        Assert.True(Vector3.Dot(brain.Transform.Forward, toHero) > 0.9999f);
    }
}
