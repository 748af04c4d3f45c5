/*
 * Covers small scene components in bare worlds built inside each test: two switches, one for
 * canvas groups and one for whole objects, and a label that turns with the camera. The switches
 * act as soon as they are called, while the billboard needs one host step to turn.
 */
using System.Numerics;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Rendering;
using Duskwend.Engine.UI;
using Duskwend.Game.UI;

namespace Duskwend.Game.Tests.UI;

/// <summary>The small switches and the billboard that scenes put on their buttons and labels.</summary>
public sealed class HudWidgetsTests
{
    [Fact]
    public void The_switches_show_and_hide_only_what_they_hold()
    {
        using var host = GameHost.Create();
        var world = host.World;
        var shown = world.CreateObject("Shown").AddComponent<CanvasGroup>();
        var hidden = world.CreateObject("Hidden").AddComponent<CanvasGroup>();
        var toggle = world.CreateObject("Toggle").AddComponent<ToggleCG>();
        toggle.turnOn = shown;
        // Hidden first, so that Activate has something to change.
        CanvasGroupToggle.Set(shown, false);

        toggle.Activate(); // no turnOff: only turnOn changes
        Assert.Equal((1f, true, true), (shown.alpha, shown.interactable, shown.blocksRaycasts));
        toggle.turnOff = hidden;
        toggle.Reverse();
        Assert.Equal((0f, false, 1f), (shown.alpha, shown.blocksRaycasts, hidden.alpha));

        var on = world.CreateObject("On");
        var off = world.CreateObject("Off");
        var objects = world.CreateObject("Objects").AddComponent<ToggleObjects>();
        objects.objectToTurnOff = off;
        // With objectToTurnOn still null, the call must skip the missing half and switch off the
        // other. The object named On is active simply because it was created so.
        objects.ActivateLogic();
        Assert.Equal((true, false), (on.ActiveSelf, off.ActiveSelf));
        objects.objectToTurnOn = on;
        objects.Reverse();
        Assert.Equal((false, true), (on.ActiveSelf, off.ActiveSelf));
    }

    /// <summary>
    /// The camera stands at Z -10 looking at a label left at its default position, so facing it
    /// means a forward Z of -1 and facing away means +1.
    /// </summary>
    [Theory]
    [InlineData(false, -1f)]
    [InlineData(true, 1f)]
    public void A_billboard_faces_the_camera_or_away_from_it(bool inverted, float forwardZ)
    {
        using var host = GameHost.Create();
        var world = host.World;
        // The camera carries the main camera tag because the label is given no camera reference of
        // its own.
        ObjectBuilder.Create(world, "Main Camera").Tagged(Camera.MainCameraTag).At(new Vector3(0f, 0f, -10f)).With<Camera>().Build();
        var label = world.CreateObject("Label");
        label.AddComponent<LookAtCamera>().inverted = inverted;
        host.Step();

        Assert.Equal(forwardZ, label.Transform.Forward.Z, 0.001f);
    }
}
