using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.UI;

namespace Duskwend.Benchmarks.UI;

/// <summary>
/// One frame of a menu page of 40 buttons and 2 sliders holding the keyboard focus, with a direction held
/// (the focus moves on each repeat), the mouse over the page and a HUD of bound buttons underneath that the
/// page silences: what the focus navigation costs a frame, and that it allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class MenuFocusBenchmark
{
    private HeadlessHost host = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessOptions { ContentRoot = Path.GetTempPath() });
        var world = host.World;
        var hud = ObjectBuilder.Create(world, "HUD").With<Canvas>().With<CanvasScaler>().Build();
        for (var i = 0; i < 6; i++)
        {
            ObjectBuilder.Create(world, $"Action{i}", hud.Transform).With<UIRect>(r => r.anchoredPosition = new Vector2(i * 120f, 500f))
                .With<UIImage>().With<UIButton>().With<InputActionBinding>(b => b.action = "Attack").Build();
        }

        var menu = ObjectBuilder.Create(world, "Menu").With<Canvas>(c => c.sortOrder = 40).With<CanvasScaler>().Build();
        var page = ObjectBuilder.Create(world, "Page", menu.Transform).With<UIRect>(r => r.Stretch()).With<MenuPage>().Build();
        for (var i = 0; i < 40; i++)
        {
            var at = new Vector2(i % 8 * 150f, i / 8 * 90f);
            ObjectBuilder.Create(world, $"Button{i}", page.Transform).With<UIRect>(r =>
            {
                r.anchorMin = r.anchorMax = r.pivot = Vector2.Zero;
                r.anchoredPosition = at;
                r.sizeDelta = new Vector2(130f, 70f);
            }).With<UIImage>().With<UIButton>().Build();
        }

        for (var i = 0; i < 2; i++)
        {
            var y = 480f + i * 60f;
            ObjectBuilder.Create(world, $"Slider{i}", page.Transform).With<UIRect>(r =>
            {
                r.anchorMin = r.anchorMax = r.pivot = Vector2.Zero;
                r.anchoredPosition = new Vector2(0f, y);
                r.sizeDelta = new Vector2(400f, 40f);
            }).With<UIImage>().With<UISlider>().Build();
        }

        world.Input.SetPointer(0, new Vector2(700f, 300f), false);
        host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void StepFrame()
    {
        // Right for a second, then down for a second: the focus walks the page on the repeats.
        frame++;
        var right = frame / 60 % 2 == 0;
        host.World.Input.SetHeld("MenuRight", right);
        host.World.Input.SetHeld("MenuDown", !right);
        host.Step();
    }
}
