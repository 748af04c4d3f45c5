using System.Text.Json.Nodes;
using Duskwend.Engine.Content;
using Duskwend.Engine.Hosting;

namespace Duskwend.Game.Tests.Bosses;

/// <summary>The demon's load-time checks: its controller's names, its blows' wind-ups and the model's event receiver.</summary>
public sealed class DemonContentTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "duskwend-demon-content-" + Guid.NewGuid().ToString("N"));

    public DemonContentTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "animation"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        File.Copy(Path.Combine(ContentLibrary.DefaultRoot, "layers.json"), Path.Combine(root, "layers.json"));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("state", "Combo", "Demon plays the state \"Combo\"")]
    [InlineData("parameter", "Dash", "Demon sets the bool parameter \"Dash\"")]
    [InlineData("event", "ThrowFire", "Demon_Anim receives the event \"ThrowProjectile\"")]
    [InlineData("early", "AOE", "the state \"AOE\" of controller 'animation/Demon' raises its event \"AOEAnimEvent\" 0.20 s after it starts")]
    [InlineData("early", "ThrowFire", "the state \"ThrowFire\" of controller 'animation/Demon' raises its event \"ThrowProjectile\" 0.20 s after it starts")]
    [InlineData("receiver", "", "needs a Demon_Anim")]
    public void A_demon_missing_what_its_loop_relies_on_fails_to_load_naming_it(string kind, string name, string message)
    {
        var controller = JsonNode.Parse(File.ReadAllText(Path.Combine(ContentLibrary.DefaultRoot, "animation/bosses/Demon.controller.json")))!;
        var layer = controller["layers"]![0]!;
        var receiver = """, { "type": "Demon_Anim" }""";
        switch (kind)
        {
            case "state":
                layer["states"]!.AsObject().Remove(name);
                foreach (var t in layer["transitions"]!.AsArray().Where(t => (string?)t!["from"] == name || (string?)t!["to"] == name).ToList())
                {
                    layer["transitions"]!.AsArray().Remove(t);
                }

                break;
            case "parameter":
                controller["parameters"]!.AsObject().Remove(name);
                foreach (var t in layer["transitions"]!.AsArray().Where(t => t!["when"]?.ToString().Contains(name, StringComparison.Ordinal) == true).ToList())
                {
                    layer["transitions"]!.AsArray().Remove(t);
                }

                break;
            case "event":
                controller["clips"]![name]!.AsObject().Remove("events");
                break;
            case "early":
                var events = controller["clips"]![name]!["events"]!.AsObject();
                events[events.First().Key] = 0.2;
                break;
            default:
                receiver = "";
                break;
        }

        File.WriteAllText(Path.Combine(root, "animation/Demon.controller.json"), controller.ToJsonString());
        File.WriteAllText(Path.Combine(root, "templates/demon.template.json"), $$"""
            { "name": "Demon", "layer": "Enemy",
              "components": [ { "type": "NavAgent" }, { "type": "Health" }, { "type": "AI_Movement" }, { "type": "Demon", "animator": "Visual" } ],
              "children": [ { "name": "Visual", "components": [ { "type": "Animator", "controller": "animation/Demon" }{{receiver}} ] } ] }
            """);
        using var host = new HeadlessHost(new HeadlessOptions { Content = new ContentLibrary(root) });

        var error = Assert.Throws<ContentException>(() => host.World.Instantiate(host.World.Content.LoadTemplate("demon")));

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }
}
