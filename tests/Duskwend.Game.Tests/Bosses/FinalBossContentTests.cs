using System.Text.Json.Nodes;
using Duskwend.Engine.Content;
using Duskwend.Engine.Hosting;

namespace Duskwend.Game.Tests.Bosses;

/// <summary>The dusk lord's load-time checks: its controller's names, the hammer's wind-up and its ultimate.</summary>
public sealed class FinalBossContentTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "duskwend-final-content-" + Guid.NewGuid().ToString("N"));

    public FinalBossContentTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "animation"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        File.Copy(Path.Combine(ContentLibrary.DefaultRoot, "layers.json"), Path.Combine(root, "layers.json"));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("state", "Roll", "FinalBoss plays the state \"Roll\"")]
    [InlineData("parameter", "Move", "FinalBoss sets the bool parameter \"Move\"")]
    [InlineData("event", "ShootAnimEvent", "Final_AnimEvents receives the event \"ShootAnimEvent\"")]
    [InlineData("early blow", "HeavyAttack", "the state \"HeavyAttack\" of controller 'animation/FinalBoss' raises its event \"Hit\" 0.30 s after it starts")]
    [InlineData("no ultimate", "", "field 'finalUltimate': the final boss's loop waits for its ultimate")]
    public void A_lord_missing_what_his_loop_relies_on_fails_to_load_naming_it(string kind, string name, string message)
    {
        var controller = JsonNode.Parse(File.ReadAllText(Path.Combine(ContentLibrary.DefaultRoot, "animation/bosses/FinalBoss.controller.json")))!;
        var layer = controller["layers"]![0]!;
        var ultimate = "\"finalUltimate\": \"Ultimate\",";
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
                controller["clips"]!["ThrowPoison"]!["events"]!.AsObject().Remove(name);
                break;
            case "early blow":
                controller["clips"]![name]!["events"]!["Hit"] = 0.3;
                break;
            default:
                ultimate = "";
                break;
        }

        File.WriteAllText(Path.Combine(root, "animation/FinalBoss.controller.json"), controller.ToJsonString());
        File.WriteAllText(Path.Combine(root, "templates/lord.template.json"), $$"""
            { "name": "Lord", "layer": "Enemy",
              "components": [ { "type": "NavAgent" }, { "type": "Health" }, { "type": "AI_Movement" },
                              { "type": "FinalBoss", {{ultimate}} "animator": "Visual", "visual": "Visual" } ],
              "children": [
                { "name": "Visual", "components": [ { "type": "Animator", "controller": "animation/FinalBoss" }, { "type": "Final_AnimEvents" } ] },
                { "name": "Ultimate", "components": [ { "type": "Final_Ultimate" } ] } ] }
            """);
        using var host = new HeadlessHost(new HeadlessOptions { Content = new ContentLibrary(root) });

        var error = Assert.Throws<ContentException>(() => host.World.Instantiate(host.World.Content.LoadTemplate("lord")));

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }
}
