using System.Text.Json.Nodes;
using Duskwend.Engine.Content;
using Duskwend.Engine.Hosting;

namespace Duskwend.Game.Tests.Bosses;

/// <summary>The butcher's load-time checks: its controller's names, the slam's wind-up and the hook's volume.</summary>
public sealed class ButcherContentTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "duskwend-butcher-content-" + Guid.NewGuid().ToString("N"));

    public ButcherContentTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "animation"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        File.Copy(Path.Combine(ContentLibrary.DefaultRoot, "layers.json"), Path.Combine(root, "layers.json"));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("state", "Eat", "Butcher plays the state \"Eat\"")]
    [InlineData("parameter", "HookBool", "Butcher sets the bool parameter \"HookBool\"")]
    [InlineData("event", "JumpBackAnimEvent", "Butcher_AnimEvent receives the event \"JumpBackAnimEvent\"")]
    [InlineData("early slam", "StunAttack", "the state \"StunAttack\" of controller 'animation/Butcher' raises its event \"HitOnGround\" 0.30 s after it starts")]
    [InlineData("hook", "", "the hook catches the hero through a HookTrigger")]
    public void A_butcher_missing_what_its_cycle_relies_on_fails_to_load_naming_it(string kind, string name, string message)
    {
        var controller = JsonNode.Parse(File.ReadAllText(Path.Combine(ContentLibrary.DefaultRoot, "animation/bosses/Butcher.controller.json")))!;
        var layer = controller["layers"]![0]!;
        var hookParts = """{ "type": "HookTrigger" }, { "type": "SphereCollider", "isTrigger": true }""";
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
                controller["clips"]!["JumpBack"]!["events"]!.AsObject().Remove(name);
                break;
            case "early slam":
                controller["clips"]![name]!["events"]!["HitOnGround"] = 0.3;
                break;
            default:
                hookParts = """{ "type": "SphereCollider", "isTrigger": true }""";
                break;
        }

        File.WriteAllText(Path.Combine(root, "animation/Butcher.controller.json"), controller.ToJsonString());
        File.WriteAllText(Path.Combine(root, "templates/butcher.template.json"), $$"""
            { "name": "Butcher", "layer": "Enemy",
              "components": [ { "type": "NavAgent" }, { "type": "Health" }, { "type": "AI_Movement" },
                              { "type": "Butcher", "hook": "Hook", "hookStart": "Visual/Hand", "animator": "Visual" } ],
              "children": [
                { "name": "Visual", "components": [ { "type": "Animator", "controller": "animation/Butcher" }, { "type": "Butcher_AnimEvent" } ],
                  "children": [ { "name": "Hand" } ] },
                { "name": "Hook", "active": false, "components": [ {{hookParts}} ] } ] }
            """);
        using var host = new HeadlessHost(new HeadlessOptions { Content = new ContentLibrary(root) });

        var error = Assert.Throws<ContentException>(() => host.World.Instantiate(host.World.Content.LoadTemplate("butcher")));

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }
}
