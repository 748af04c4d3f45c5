using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.UI;

namespace Duskwend.Engine.Tests.UI;

/// <summary>An 800 x 600 screen with canvases at one pixel per unit and helpers to place widgets and touch them.</summary>
internal sealed class UIFixture : IDisposable
{
    public UIFixture(float width = 800f, float height = 600f)
    {
        Host = new HeadlessHost(new HeadlessOptions { ContentRoot = Path.GetTempPath() });
        UI = World.GetSystem<UISystem>();
        UI.ScreenSize = new Vector2(width, height);
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public UISystem UI { get; }

    public SceneObject Canvas(string name = "Canvas", int sortOrder = 0) =>
        ObjectBuilder.Create(World, name).With<Canvas>(c => c.sortOrder = sortOrder)
            .With<CanvasScaler>(s => s.scaleMode = CanvasScaleMode.ConstantPixelSize).Build();

    /// <summary>A widget at a top-left position and size in pixels inside its parent.</summary>
    public SceneObject Widget(string name, SceneObject parent, float x, float y, float w, float h, Action<ObjectBuilder>? with = null)
    {
        var builder = ObjectBuilder.Create(World, name, parent.Transform).With<UIRect>(r =>
        {
            r.anchorMin = r.anchorMax = r.pivot = Vector2.Zero;
            r.anchoredPosition = new Vector2(x, y);
            r.sizeDelta = new Vector2(w, h);
        });
        with?.Invoke(builder);
        return builder.Build();
    }

    public void Pointer(float x, float y, bool down, int id = 1) => World.Input.SetPointer(id, new Vector2(x, y), down);

    /// <summary>Touches a point and lifts the finger again over two frames.</summary>
    public void Tap(float x, float y)
    {
        Pointer(x, y, true);
        Host.Step();
        Pointer(x, y, false);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records every pointer call it gets.</summary>
internal sealed class PointerLog : Component, IPointerHandler
{
    public readonly List<string> Calls = [];

    public void OnPointerDown(in PointerEvent e) => Calls.Add("down");

    public void OnPointerUp(in PointerEvent e) => Calls.Add("up");

    public void OnPointerClick(in PointerEvent e) => Calls.Add("click");
}
