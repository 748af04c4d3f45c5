/*
 * Builds a small HUD in a headless world and asks PromptPass.IsCovered about one button, first
 * with a full-screen image on a higher canvas, then with that canvas switched off. Canvas and
 * Widget create the objects, and host.Step runs after each change, before the question is asked.
 */
using System.Numerics;
using Duskwend.Desktop.Ui;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.UI;

namespace Duskwend.Desktop.Tests.Ui;

/// <summary>A key badge shows only on a control the player can see: not under a screen drawn over the HUD.</summary>
public sealed class PromptCoverTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private SceneObject Canvas(string name, int sortOrder) =>
        ObjectBuilder.Create(host.World, name).With<Canvas>(c => c.sortOrder = sortOrder)
            .With<CanvasScaler>(s => s.scaleMode = CanvasScaleMode.ConstantPixelSize).Build();

    /// <summary>
    /// Anchors and pivot all sit at zero, so x and y are the offset from the parent's own corner
    /// and w and h are the full size.
    /// </summary>
    private SceneObject Widget(string name, SceneObject parent, float x, float y, float w, float h, Action<ObjectBuilder> with)
    {
        var builder = ObjectBuilder.Create(host.World, name, parent.Transform).With<UIRect>(r =>
        {
            r.anchorMin = r.anchorMax = r.pivot = Vector2.Zero;
            r.anchoredPosition = new Vector2(x, y);
            r.sizeDelta = new Vector2(w, h);
        });
        with(builder);
        return builder.Build();
    }

    [Fact]
    public void A_button_under_the_death_screen_is_covered_and_one_in_the_open_or_with_its_own_icon_is_not()
    {
        var ui = host.World.GetSystem<UISystem>();
        ui.ScreenSize = new Vector2(800, 600);
        var hud = Canvas("Hud", 0);
        var attack = Widget("Attack", hud, 600, 400, 100, 100, b => b.With<UIImage>().With<UIButton>());
        // The icon fills the middle of the button (20 + 60 + 20 = 100), so it lies over the
        // button's centre in both halves of the test.
        Widget("Icon", attack, 20, 20, 60, 60, b => b.With<UIImage>());
        var screen = Canvas("DeathScreen", 50);
        Widget("Black", screen, 0, 0, 800, 600, b => b.With<UIImage>());
        host.Step();
        var rect = attack.GetComponent<UIRect>()!;

        Assert.True(PromptPass.IsCovered(ui, rect));

        screen.SetActive(false);
        host.Step();
        Assert.False(PromptPass.IsCovered(ui, rect)); // its own icon on top is part of it
    }
}
