/*
 * Checks which widget a pointer hits and which events it then receives. Widgets carry a PointerLog
 * that records calls such as down, up and click in order, so a test can compare the whole
 * sequence. Pointer states are queued through the fixture and delivered when the host steps. Later
 * tests switch canvas groups on and off to see presses refused, and cover presses made from code
 * as well as button listeners and tints.
 */
using Duskwend.Engine.Core;
using Duskwend.Engine.UI;

namespace Duskwend.Engine.Tests.UI;

public sealed class PointerTests : IDisposable
{
    private readonly UIFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Adds no UIButton despite the name: the widget is an image plus a PointerLog that records the
    /// events it handles.
    /// </summary>
    private SceneObject Button(string name, SceneObject parent, float x, float y, float w = 100f, float h = 100f) =>
        ui.Widget(name, parent, x, y, w, h, b => b.With<UIImage>().With<PointerLog>());

    /// <summary>
    /// Gives the component's own list, so clearing it restarts the recording; the widget must have
    /// been built with a PointerLog.
    /// </summary>
    private static List<string> Log(SceneObject o) => o.GetComponent<PointerLog>()!.Calls;

    [Fact]
    public void Later_siblings_and_higher_canvases_are_hit_first_and_a_group_that_lets_rays_through_is_skipped()
    {
        var low = ui.Canvas("Low", sortOrder: 0);
        var high = ui.Canvas("High", sortOrder: 5);
        var back = Button("Back", low, 0f, 0f, 300f, 300f);
        var front = Button("Front", low, 50f, 50f);
        var popup = Button("Popup", high, 200f, 200f);
        ui.Host.Step();

        // (60, 60) lies in both Back and Front, and the later sibling wins. (210, 210) lies in
        // Back and Popup, and the higher canvas wins.
        Assert.Same(front, ui.UI.Raycast(new(60f, 60f))!.Object);
        Assert.Same(back, ui.UI.Raycast(new(10f, 10f))!.Object);
        Assert.Same(popup, ui.UI.Raycast(new(210f, 210f))!.Object);

        var group = popup.AddComponent<CanvasGroup>();
        // Hiding the group also turns off its ray blocking, so the same point now falls through to
        // Back on the lower canvas.
        CanvasGroupToggle.Set((CanvasGroup)group, false);
        ui.Host.Step();
        Assert.Same(back, ui.UI.Raycast(new(210f, 210f))!.Object);
    }

    [Fact]
    public void A_click_needs_down_and_up_on_the_same_widget()
    {
        var canvas = ui.Canvas();
        var a = Button("A", canvas, 0f, 0f);
        var b = Button("B", canvas, 200f, 0f);

        ui.Tap(50f, 50f);
        Assert.Equal(["down", "up", "click"], Log(a));

        // Down on A, slide to B, lift: A hears its up, nobody clicks.
        Log(a).Clear();
        ui.Pointer(50f, 50f, true);
        ui.Host.Step();
        ui.Pointer(250f, 50f, true);
        ui.Host.Step();
        ui.Pointer(250f, 50f, false);
        ui.Host.Step();
        Assert.Equal(["down", "up"], Log(a));
        Assert.Empty(Log(b));
    }

    [Fact]
    public void A_tap_inside_one_frame_still_clicks_and_a_child_graphic_reaches_its_parents_handler()
    {
        var canvas = ui.Canvas();
        var button = Button("Button", canvas, 0f, 0f);
        ui.Widget("Label", button, 10f, 10f, 50f, 20f, b => b.With<UIImage>());

        // Both changes are queued before the only step, so the press must not be lost to the
        // release that follows it. The point lies on the label, which has no handler, so the
        // events go up to the button.
        ui.Pointer(20f, 20f, true);
        ui.Pointer(20f, 20f, false);
        ui.Host.Step();

        Assert.Equal(["down", "up", "click"], Log(button));
    }

    [Fact]
    public void A_non_interactable_group_blocks_presses_but_still_lets_a_held_widget_go()
    {
        var canvas = ui.Canvas();
        var panel = ui.Widget("Panel", canvas, 0f, 0f, 400f, 400f, b => b.With<CanvasGroup>());
        var block = Button("Block", panel, 0f, 0f);
        var group = panel.GetComponent<CanvasGroup>()!;

        ui.Pointer(50f, 50f, true);
        ui.Host.Step();
        // The group is switched off in mid-press. The widget still hears its up, so it isn't left
        // held down, but no click follows; a new press then logs nothing at all.
        group.interactable = false;
        ui.Host.Step();
        ui.Pointer(50f, 50f, false);
        ui.Host.Step();
        Assert.Equal(["down", "up"], Log(block));

        Log(block).Clear();
        ui.Tap(50f, 50f);
        Assert.Empty(Log(block));
    }

    [Fact]
    public void Keys_press_on_screen_controls_only_while_they_are_shown()
    {
        var canvas = ui.Canvas();
        var panel = ui.Widget("Panel", canvas, 0f, 0f, 400f, 400f, b => b.With<CanvasGroup>());
        var block = Button("Block", panel, 0f, 0f);
        ui.Widget("Attack", panel, 200f, 0f, 100f, 100f, b => b.With<UIImage>().With<UIButton>());
        var attack = panel.Transform.Find("Attack")!.Object.GetComponent<UIButton>()!;
        var clicks = 0;
        attack.AddListener(() => clicks++);
        ui.Host.Step();

        // A simulated press reports whether the widget accepted it, and down plus up counts as a
        // click just like a real pointer.
        Assert.True(ui.UI.SimulatePointerDown(block));
        ui.UI.SimulatePointerUp(block);
        Assert.Equal(["down", "up", "click"], Log(block));
        Assert.True(attack.Press());
        Assert.Equal(ButtonState.Pressed, attack.State);

        // With the group hidden, both routes return false and the button reads as disabled, so the
        // click count stays at the 1 from before.
        CanvasGroupToggle.Set(panel.GetComponent<CanvasGroup>(), false);
        ui.Host.Step();
        Assert.False(ui.UI.SimulatePointerDown(block));
        Assert.False(attack.Press());
        Assert.Equal(ButtonState.Disabled, attack.State);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_clicks_its_listeners_and_tints_its_graphic_by_state()
    {
        var canvas = ui.Canvas();
        var obj = ui.Widget("Button", canvas, 0f, 0f, 100f, 100f, b => b.With<UIImage>().With<UIButton>(x => x.pressedColor = Mathematics.Color.Red));
        var button = obj.GetComponent<UIButton>()!;
        var order = new List<string>();
        button.OnClick.Subscribe(button, _ => order.Add("event"));
        button.AddListener(() => order.Add("action"));

        ui.Pointer(50f, 50f, true);
        ui.Host.Step();
        // One step after the press the tint is already the full pressed colour.
        Assert.Equal(Mathematics.Color.Red, obj.GetComponent<UIImage>()!.EffectiveColor);
        ui.Pointer(50f, 50f, false);
        ui.Host.Step();

        // One click reaches both kinds of listener, the event subscriber first. The tap on the
        // disabled button adds nothing, so the count stays at 2.
        Assert.Equal(["event", "action"], order);
        button.interactable = false;
        ui.Tap(50f, 50f);
        Assert.Equal(2, order.Count);
    }
}
