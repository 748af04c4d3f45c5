/*
 * Checks the screen fade that covers a camera switch: its timing, its callback, and which virtual
 * camera is live afterwards. The constructor runs anew for each test and builds a main camera with
 * its brain, two virtual cameras, a clear black overlay and the fader. Tests start a fade, step
 * the host by part of its time, then read the overlay's alpha and the brain's active camera.
 */
using Duskwend.Engine.Cameras;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Rendering;
using Duskwend.Engine.UI;
using Duskwend.Game.Flow;

namespace Duskwend.Game.Tests.Flow;

public sealed class FadeScreenTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create();
    private readonly FadeScreen fader;
    private readonly CanvasGroup black;
    private readonly SceneObject main;
    private readonly SceneObject other;
    private readonly CameraBrain brain;

    public FadeScreenTests()
    {
        var world = host.World;
        ObjectBuilder.Create(world, "Main Camera").Tagged(Camera.MainCameraTag).With<Camera>().With(out brain).Build();
        // The fader is never handed this object; it finds it by name, so the name must be this
        // constant.
        main = ObjectBuilder.Create(world, FadeScreen.MainVirtualCameraName).With<VirtualCamera>().Build();
        other = ObjectBuilder.Create(world, "BonfireCamera").With<VirtualCamera>().Build();
        black = ObjectBuilder.Create(world, "Black").With<CanvasGroup>(g => g.alpha = 0f).Build().GetComponent<CanvasGroup>()!;
        fader = ObjectBuilder.Create(world, "Fader").With<FadeScreen>(f => f.blackScreen = black).Build().GetComponent<FadeScreen>()!;
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private VirtualCamera? Live => brain.ActiveVirtualCamera;

    [Fact]
    public void A_switch_is_black_after_the_fade_time_switches_then_and_clears_as_long_again()
    {
        // Given: the main camera, found by its name, is live.
        Assert.Same(main, fader.mainVirtualCamera);
        Assert.Same(other.GetComponent<VirtualCamera>(), Live); // activated last
        // The brain favours the camera activated last, so switching main off and on makes it live.
        main.SetActive(false);
        main.SetActive(true);
        host.Step();
        Assert.Same(main.GetComponent<VirtualCamera>(), Live);

        // When: 0.2 s out, then the switch, then 0.2 s back.
        fader.SwitchToOtherCam(other);
        host.StepSeconds(0.1f);
        // Half of the 0.2 s fade has passed, so alpha should be near 0.5, and the switch must not
        // have happened yet.
        Assert.InRange(black.alpha, 0.4f, 0.6f);
        Assert.True(main.ActiveSelf);
        host.StepSeconds(0.1f);
        // The extra frame lets the switch take effect once full black is reached, when the fade
        // back has barely begun.
        host.Step();

        Assert.False(main.ActiveSelf);
        Assert.Same(other.GetComponent<VirtualCamera>(), Live);
        Assert.True(black.alpha > 0.8f);
        host.StepSeconds(0.25f);
        Assert.Equal(0f, black.alpha);
    }

    [Fact]
    public void A_fade_from_half_black_starts_there_and_takes_its_whole_time()
    {
        black.alpha = 0.5f;
        var action = 0;

        fader.GoToBlackScreenOnly(0.5f, () => action++);
        host.Step();
        // The remaining 0.5 is spread over the full 0.5 s, so one frame adds only about 0.02. At a
        // fixed rate of 1 per 0.5 s the fade would end after 0.25 s, and the check at 0.4 s would
        // fail.
        Assert.InRange(black.alpha, 0.5f, 0.53f);
        host.StepSeconds(0.4f);
        Assert.Equal(0, action);
        host.StepSeconds(0.2f);

        Assert.Equal(1, action);
        Assert.Equal(1f, black.alpha);
        host.StepSeconds(1f);
        Assert.Equal(1, action);
        Assert.Equal(1f, black.alpha); // it stays black
    }

    [Fact]
    public void Back_to_the_main_camera_while_it_is_live_re_activates_it_and_leaves_the_other_on()
    {
        fader.SwitchToMainCam();
        host.StepSeconds(0.5f);

        Assert.True(main.ActiveSelf);
        // The setup leaves the other camera live and it stays active here, so main becomes live
        // only through being activated again.
        Assert.True(other.ActiveSelf);
        Assert.Same(main.GetComponent<VirtualCamera>(), Live);
    }

    [Fact]
    public void A_fader_whose_scene_ended_calls_nothing_back()
    {
        var action = 0;
        fader.GoToBlackScreenOnly(0.2f, () => action++);
        host.Step();

        // Only one frame of the 0.2 s fade has run, so the callback is still pending when the
        // fader is destroyed.
        host.World.Destroy(fader.Object);
        host.StepSeconds(0.5f);

        Assert.Equal(0, action);
    }
}
