/*
 * Drives the joystick, slider and filled image through UIFixture, where one canvas unit is one
 * pixel and y grows downwards. Pointer positions set on the fixture take effect when the host
 * steps, so input tests alternate the two and then read the widget. The image test instead sets
 * properties and asks for the resulting geometry directly.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.UI;

namespace Duskwend.Engine.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    private readonly UIFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>A stick of radius 100 centred on (200, 300) with a handle.</summary>
    private FixedJoystick Stick(float deadZone = 0f, JoystickAxes axes = JoystickAxes.Both)
    {
        var canvas = ui.Canvas();
        var stick = ui.Widget("Stick", canvas, 100f, 200f, 200f, 200f, b => b.With<UIImage>().With<FixedJoystick>(j =>
        {
            j.deadZone = deadZone;
            j.axisOptions = axes;
        }));
        ObjectBuilder.Create(ui.World, "Handle", stick.Transform).With<UIRect>().With<UIImage>().Build();
        ui.Host.Step();
        return stick.GetComponent<FixedJoystick>()!;
    }

    /// <summary>
    /// Readings are the offset from the centre divided by the radius of 100, with up positive:
    /// (200, 250) is 50 pixels up, so 0.5. The corner (300, 200) is about 141 pixels away and is
    /// scaled back to length 1, giving 0.70711 on both axes. An offset of 10 reads 0.1, which falls
    /// inside the 0.2 dead zone.
    /// </summary>
    [Theory]
    [InlineData(250f, 300f, 0f, JoystickAxes.Both, 0.5f, 0f)]
    [InlineData(200f, 250f, 0f, JoystickAxes.Both, 0f, 0.5f)]
    [InlineData(400f, 300f, 0f, JoystickAxes.Both, 1f, 0f)]
    [InlineData(300f, 200f, 0f, JoystickAxes.Both, 0.70711f, 0.70711f)]
    [InlineData(210f, 300f, 0.2f, JoystickAxes.Both, 0f, 0f)]
    [InlineData(250f, 250f, 0f, JoystickAxes.Horizontal, 0.5f, 0f)]
    [InlineData(250f, 250f, 0f, JoystickAxes.Vertical, 0f, 0.5f)]
    public void The_stick_reads_the_offset_clamped_to_the_circle_with_its_dead_zone(float x, float y, float deadZone, JoystickAxes axes, float h, float v)
    {
        var stick = Stick(deadZone, axes);

        // The press lands on the exact centre, so the reading comes wholly from the drag that
        // follows.
        ui.Pointer(200f, 300f, true);
        ui.Host.Step();
        ui.Pointer(x, y, true);
        ui.Host.Step();

        Assert.Equal(h, stick.Horizontal, 0.0001f);
        Assert.Equal(v, stick.Vertical, 0.0001f);
    }

    [Fact]
    public void The_handle_follows_the_finger_and_everything_returns_to_zero_on_release()
    {
        var stick = Stick();
        var handle = stick.handle!;

        ui.Pointer(250f, 300f, true);
        ui.Host.Step();
        // The finger is 300 pixels from the centre, well outside the widget, yet the stick stays
        // held and the handle stops at the radius.
        ui.Pointer(500f, 300f, true);
        ui.Host.Step();
        Assert.True(stick.IsHeld);
        Assert.Equal(new Vector2(100f, 0f), handle.anchoredPosition);

        // A second finger touching and leaving the stick does not let go of it.
        ui.Pointer(210f, 300f, true, id: 2);
        ui.Host.Step();
        ui.Pointer(210f, 300f, false, id: 2);
        ui.Host.Step();
        // Had the second finger taken over, its point at x 210 would read 0.1.
        Assert.Equal(1f, stick.Horizontal);

        ui.Pointer(500f, 300f, false);
        ui.Host.Step();
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Equal(Vector2.Zero, handle.anchoredPosition);
    }

    [Fact]
    public void External_input_drives_the_stick_until_a_finger_takes_over()
    {
        var stick = Stick(deadZone: 0.1f);

        stick.SetExternalInput(new Vector2(0f, 3f));
        // The input is cut to length 1. Up is positive for the stick but negative for the handle's
        // position, hence -100.
        Assert.Equal(new Vector2(0f, 1f), stick.Direction);
        Assert.Equal(new Vector2(0f, -100f), stick.handle!.anchoredPosition);

        stick.SetExternalInput(new Vector2(0.05f, 0f));
        Assert.Equal(Vector2.Zero, stick.Direction);

        stick.SetExternalInput(new Vector2(-1f, 0f));
        ui.Pointer(250f, 300f, true);
        ui.Host.Step();
        // The finger replaces the full left input. The 0.1 dead zone cuts small input but does not
        // rescale the rest, so 50 of 100 pixels still reads 0.5.
        Assert.Equal(0.5f, stick.Horizontal, 0.0001f);
    }

    [Fact]
    public void A_slider_is_dragged_clamped_rounded_and_reports_only_changes()
    {
        var canvas = ui.Canvas();
        var obj = ui.Widget("Volume", canvas, 100f, 100f, 200f, 20f, b => b.With<UIImage>().With<UISlider>(s =>
        {
            s.minValue = 0f;
            s.maxValue = 10f;
            s.wholeNumbers = true;
        }));
        var fill = ObjectBuilder.Create(ui.World, "Fill", obj.Transform).With(out UIRect fillRect, r => r.Stretch()).Build();
        var slider = obj.GetComponent<UISlider>()!;
        slider.fillRect = fillRect;
        var reported = new List<float>();
        slider.AddListener(reported.Add);
        ui.Host.Step();

        // Press at 26 % of the track, drag past its end, then hold still.
        ui.Pointer(152f, 110f, true);
        ui.Host.Step();
        ui.Pointer(900f, 110f, true);
        ui.Host.Step();
        ui.Host.Step();

        // The track runs from x 100 to 300, so the press gives 52 / 200 = 0.26, or 2.6 on the 0 to
        // 10 range, rounded to 3. The drag past the end stops at 10, and the extra frame without
        // movement reports nothing.
        Assert.Equal([3f, 10f], reported);
        Assert.Equal(1f, fillRect.anchorMax.X);

        // The silent change leaves no entry in the list. The assignment after it is clamped to the
        // minimum and reported as 0, not as -5.
        slider.SetValueWithoutNotify(4.4f);
        slider.Value = -5f;
        Assert.Equal(0f, slider.Value);
        Assert.Equal([3f, 10f, 0f], reported);
        Assert.NotNull(fill);
    }

    [Fact]
    public void Fill_amount_is_clamped_and_shapes_the_drawn_part()
    {
        var canvas = ui.Canvas();
        var image = ui.Widget("Bar", canvas, 0f, 0f, 200f, 100f, b => b.With<UIImage>(i =>
        {
            i.imageType = ImageType.Filled;
            i.fillOrigin = FillOrigin.Right;
        })).GetComponent<UIImage>()!;
        ui.Host.Step();

        image.FillAmount = -0.3f;
        Assert.Equal(0f, image.FillAmount);
        image.FillAmount = 0.25f;
        var drawn = image.GetFilledRect(out var uv);
        // A quarter of 200 pixels is 50, kept against the right edge, so the part starts at 150.
        // The uv rectangle is cut in the same proportion, which keeps the picture from being
        // squeezed.
        Assert.Equal(new Rect(150f, 0f, 50f, 100f), drawn);
        Assert.Equal(new Rect(0.75f, 0f, 0.25f, 1f), uv);

        // A quarter of a radial fill from the top, clockwise: centre, top middle, top-right corner, right middle.
        image.fillMethod = FillMethod.Radial360;
        image.fillOrigin = FillOrigin.Top;
        Span<Vector2> points = stackalloc Vector2[8];
        var n = image.GetRadialFillPolygon(points);
        // The quarter turn ends at the right middle, and the corner it passes needs a point of its
        // own, so four of the eight slots are used.
        Assert.Equal(4, n);
        Assert.Equal(new Vector2(100f, 50f), points[0]);
        Assert.True(Vector2.Distance(new Vector2(100f, 0f), points[1]) < 0.01f);
        Assert.True(Vector2.Distance(new Vector2(200f, 0f), points[2]) < 0.01f);
        Assert.True(Vector2.Distance(new Vector2(200f, 50f), points[3]) < 0.01f);
    }
}
