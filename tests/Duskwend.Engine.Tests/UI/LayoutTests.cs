/*
 * Checks how interface rectangles are computed, from a lone rectangle in a parent up to nested
 * widgets on scaled canvases. The first tests call the arithmetic directly and need no world. The
 * others build a canvas in a fixture of a chosen screen size and step the host once, because the
 * canvas and screen rectangles are read after that layout pass. The last test covers the helper
 * that shows and hides a canvas group.
 */
using System.Numerics;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.UI;

namespace Duskwend.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// The anchors span part of the parent, sizeDelta is added to that span, and the pivot is the
    /// point of the rectangle placed at the anchored position. With full-stretch anchors and
    /// sizeDelta (-40, -20) the size is 760 x 580; centred on (400, 300), it starts at (20, 10).
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in a 800 x 600 parent
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 350f, 275f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 690f, 540f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 800f, 600f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -20f, 20f, 10f, 760f, 580f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 80f, 0f, 520f, 800f, 80f)]
    [InlineData(0.25f, 0f, 0.75f, 0f, 0.5f, 0f, 0f, 5f, 0f, 30f, 200f, 5f, 400f, 30f)]
    public void Anchors_pivot_position_and_size_place_the_rectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        var rect = new UIRect
        {
            anchorMin = new Vector2(minX, minY),
            anchorMax = new Vector2(maxX, maxY),
            pivot = new Vector2(pivotX, pivotY),
            anchoredPosition = new Vector2(posX, posY),
            sizeDelta = new Vector2(sizeX, sizeY),
        };

        Assert.Equal(new Rect(x, y, w, h), rect.Compute(new Rect(0f, 0f, 800f, 600f)));
    }

    /// <summary>
    /// Match 0 follows the width ratio, 1 the height ratio, and values between blend them
    /// geometrically. At 2560 x 720 the ratios are 2 and 1, so 0.5 gives the square root of 2,
    /// 1.41421, and not 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280f, 720f, 0.5f, 1f)]
    [InlineData(1920f, 1080f, 0f, 1.5f)]
    [InlineData(2560f, 720f, 0f, 2f)]
    [InlineData(2560f, 720f, 1f, 1f)]
    [InlineData(2560f, 720f, 0.5f, 1.41421f)]
    [InlineData(640f, 720f, 0.5f, 0.70711f)]
    public void The_scaler_keeps_a_reference_layout_on_any_screen(float screenW, float screenH, float match, float expected)
    {
        var scaler = new CanvasScaler { referenceResolution = new Vector2(1280f, 720f), matchWidthOrHeight = match };

        Assert.Equal(expected, scaler.ComputeScale(new Vector2(screenW, screenH)), 0.0001f);
    }

    [Fact]
    public void Nested_layout_is_in_canvas_units_and_screen_pixels_with_groups_combined()
    {
        // The screen is twice the reference size in both directions, so one canvas unit is two
        // pixels whatever the match value.
        using var ui = new UIFixture(2560f, 1440f);
        var canvas = ObjectBuilder.Create(ui.World, "HUD").With<Canvas>().With<CanvasScaler>(s => s.referenceResolution = new Vector2(1280f, 720f))
            .With<CanvasGroup>(g => g.alpha = 0.5f).Build();
        var panel = ui.Widget("Panel", canvas, 100f, 100f, 200f, 100f, b => b.With<CanvasGroup>(g =>
        {
            g.alpha = 0.5f;
            g.interactable = false;
        }));
        var icon = ui.Widget("Icon", panel, 10f, 10f, 20f, 20f, b => b.With<UIImage>());
        var overlay = ui.Widget("Overlay", panel, 0f, 0f, 10f, 10f, b => b.With<CanvasGroup>(g => g.ignoreParentGroups = true).With<UIImage>());

        ui.Host.Step();
        var rect = icon.GetComponent<UIRect>()!;

        // The icon sits at 10 inside a panel at 100, giving 110 canvas units and 220 pixels. Its
        // alpha is the product of both groups, 0.5 x 0.5, while the overlay ignores the groups
        // above it and stays at 1.
        Assert.Equal(new Rect(110f, 110f, 20f, 20f), rect.CanvasRect);
        Assert.Equal(new Rect(220f, 220f, 40f, 40f), rect.ScreenRect);
        Assert.Equal(0.25f, rect.GroupAlpha);
        Assert.False(rect.GroupInteractable);
        Assert.Equal(1f, overlay.GetComponent<UIRect>()!.GroupAlpha);
        Assert.True(overlay.GetComponent<UIRect>()!.GroupInteractable);
        Assert.Equal([icon.GetComponent<UIImage>()!, overlay.GetComponent<UIImage>()!], ui.UI.DrawOrder);
    }

    [Theory]
    [InlineData(1.5f, 1.5f)]
    [InlineData(0f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void The_interface_scale_enlarges_screen_canvases_and_pointers_follow(float setting, float expected)
    {
        using var ui = new UIFixture(1280f, 720f);
        var canvas = ObjectBuilder.Create(ui.World, "HUD").With<Canvas>().With<CanvasScaler>(s => s.referenceResolution = new Vector2(1280f, 720f)).Build();
        var button = ui.Widget("Button", canvas, 100f, 100f, 100f, 100f, b => b.With<UIImage>());
        // The scaler alone gives 1 on this screen, so the setting is the only scale at work; zero
        // and NaN fall back to 1.
        ui.UI.InterfaceScale = setting;

        ui.Host.Step();

        var rect = button.GetComponent<UIRect>()!;
        Assert.Equal(new Rect(100f * expected, 100f * expected, 100f * expected, 100f * expected), rect.ScreenRect);
        Assert.Equal(new Vector2(1280f, 720f) / expected, canvas.GetComponent<Canvas>()!.Size);
        // At 1.5 the button covers 150 to 300 pixels and the ray lands at 292.5, which would miss
        // it if hit testing ignored the scale.
        Assert.Same(button, ui.UI.Raycast(new Vector2(195f, 195f) * expected)?.Object);
    }

    [Fact]
    public void A_canvas_that_does_not_follow_the_interface_scale_keeps_its_scalers_size()
    {
        using var ui = new UIFixture(1280f, 720f);
        var menu = ObjectBuilder.Create(ui.World, "Menu").With<Canvas>(c => c.followInterfaceScale = false)
            .With<CanvasScaler>(s => s.referenceResolution = new Vector2(1920f, 1080f)).Build();
        var button = ui.Widget("Button", menu, 300f, 150f, 300f, 150f, b => b.With<UIImage>());
        ui.UI.InterfaceScale = 2f;

        ui.Host.Step();

        // 1280 / 1920 is 2/3, so 300 x 150 units become 200 x 100 pixels; applying the interface
        // scale would double that.
        Assert.Equal(new Rect(200f, 100f, 200f, 100f), button.GetComponent<UIRect>()!.ScreenRect);
    }

    [Fact]
    public void The_canvas_group_toggle_shows_and_hides_and_skips_a_missing_group()
    {
        var group = new CanvasGroup();

        CanvasGroupToggle.Set(group, false);
        Assert.Equal((0f, false, false), (group.alpha, group.interactable, group.blocksRaycasts));
        CanvasGroupToggle.Set(group, true);
        Assert.Equal((1f, true, true), (group.alpha, group.interactable, group.blocksRaycasts));
        // A null group must be skipped without throwing; the test passes if this call returns.
        CanvasGroupToggle.Set(null, true);
    }
}
