/*
 * Checks that UI widgets written as scene JSON load, bind and validate. Load writes a Menu scene
 * into a temporary content folder around the component list a test passes in, then loads it in a
 * headless host. One test presses a button and reads the count kept by UIClickProbe, and the
 * theory expects the load itself to fail with one precise error.
 */
using Duskwend.Engine.Content;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.UI;

namespace Duskwend.Engine.Tests.UI;

public sealed class UIContentTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so Dispose can delete the whole tree
    /// without touching another run.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "duskwend-ui-content-" + Guid.NewGuid().ToString("N"));

    public UIContentTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "sprites"));
        File.WriteAllText(Path.Combine(root, "sprites", "dot.sprite.json"), """{ "size": [4, 4], "shapes": [ { "shape": "fill", "fill": "white" } ] }""");
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// The argument is pasted as is between the brackets of Play's component list, so it must be
    /// comma-separated JSON objects. The caller disposes the host.
    /// </summary>
    private HeadlessHost Load(string components)
    {
        File.WriteAllText(Path.Combine(root, "scenes", "Menu.scene.json"), $$"""
            { "objects": [
              { "name": "Hub", "components": [ { "type": "UIClickProbe" } ] },
              { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Play", "components": [ {{components}} ] } ] } ] }
            """);
        var host = new HeadlessHost(new HeadlessOptions { ContentRoot = root });
        // UIClickProbe lives in this assembly, which therefore has to be added before the scene
        // that names it is loaded.
        host.World.Content.AddAssembly(typeof(UIContentTests).Assembly);
        host.LoadScene("Menu");
        return host;
    }

    [Fact]
    public void A_button_bound_in_content_calls_the_method_on_click()
    {
        using var host = Load("""
            { "type": "UIImage", "sprite": "dot" },
            { "type": "UIButton", "clickBindings": [ { "target": "Hub", "component": "UIClickProbe", "method": "Play", "argument": "2" } ] }
            """);

        host.World.Find("Play")!.GetComponent<UIButton>()!.Press();

        // The bound argument "2" arrives as the int 2. Played adds up, so a second call would give
        // 4.
        Assert.Equal(2, host.World.Find("Hub")!.GetComponent<UIClickProbe>()!.Played);
    }

    [Theory]
    [InlineData("""{ "type": "UIButton", "clickBindings": [ { "target": "Hub", "component": "UIClickProbe", "method": "Ply" } ] }""", "clickBindings[0]")]
    [InlineData("""{ "type": "UIButton", "clickBindings": [ { "target": "Hub", "component": "Nope", "method": "Play" } ] }""", "clickBindings[0]")]
    [InlineData("""{ "type": "UIImage", "fillAmount": 1.5 }""", "fillAmount")]
    [InlineData("""{ "type": "UIImage", "fillMethod": "Vertical", "fillOrigin": "Left" }""", "fillOrigin")]
    [InlineData("""{ "type": "UISlider", "minValue": 1, "maxValue": 0 }""", "maxValue")]
    [InlineData("""{ "type": "UIImage", "sprite": "missing" }""", "sprite")]
    public void Bad_widget_settings_fail_to_load_naming_file_object_and_field(string components, string field)
    {
        // The exception comes out of LoadScene inside Load, so Dispose is reached only when a bad
        // setting is accepted.
        var ex = Assert.Throws<ContentException>(() => Load(components).Dispose());

        var error = Assert.Single(ex.Errors);
        Assert.Equal("scenes/Menu.scene.json", error.File);
        Assert.Equal("Canvas/Play", error.ObjectPath);
        Assert.Equal(field, error.Field);
    }
}

public sealed class UIClickProbe : Engine.Core.Component
{
    public int Played { get; private set; }

    public void Play(int times) => Played += times;
}
