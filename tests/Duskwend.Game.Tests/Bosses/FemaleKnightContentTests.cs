using System.Text.Json.Nodes;
using Duskwend.Engine.Content;
using Duskwend.Engine.Hosting;

namespace Duskwend.Game.Tests.Bosses;

/// <summary>The knight of the road's load-time checks: her controller's names, her blows' wind-ups and her effects.</summary>
public sealed class FemaleKnightContentTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "duskwend-fknight-content-" + Guid.NewGuid().ToString("N"));

    public FemaleKnightContentTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "animation"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        File.Copy(Path.Combine(ContentLibrary.DefaultRoot, "layers.json"), Path.Combine(root, "layers.json"));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("state", "CastShards", "FemaleKnight plays the state \"CastShards\"")]
    [InlineData("parameter", "CastFire", "FemaleKnight sets the bool parameter \"CastFire\"")]
    [InlineData("event", "FlameTurnOn", "F_KnightAnimEvents receives the event \"FlameTurnOn\"")]
    [InlineData("early blow", "HeavyAttack", "the state \"HeavyAttack\" of controller 'animation/FemaleKnight' raises its event \"HeavyAttackAnimEvent\" 0.30 s after it starts")]
    [InlineData("early blow", "CastShards", "the state \"CastShards\" of controller 'animation/FemaleKnight' raises its event \"ShardAnimEvent\" 0.30 s after it starts")]
    [InlineData("no burst", "", "FemaleKnight needs a shard burst to cast")]
    public void A_knight_missing_what_her_loop_relies_on_fails_to_load_naming_it(string kind, string name, string message)
    {
        var controller = JsonNode.Parse(File.ReadAllText(Path.Combine(ContentLibrary.DefaultRoot, "animation/bosses/FemaleKnight.controller.json")))!;
        var layer = controller["layers"]![0]!;
        var transitions = layer["transitions"]!.AsArray();
        var burst = "\"shardParticle\": \"Burst\",";
        switch (kind)
        {
            case "state":
                layer["states"]!.AsObject().Remove(name);
                foreach (var t in transitions.Where(t => (string?)t!["from"] == name || (string?)t!["to"] == name).ToList())
                {
                    transitions.Remove(t);
                }

                break;
            case "parameter":
                controller["parameters"]!.AsObject().Remove(name);
                foreach (var t in transitions.Where(t => t!["when"]?.ToString().Contains(name, StringComparison.Ordinal) == true).ToList())
                {
                    transitions.Remove(t);
                }

                break;
            case "event":
                controller["clips"]!["FlameStart"]!.AsObject().Remove("events");
                controller["clips"]!["FlameLoop"]!.AsObject().Remove("events");
                break;
            case "early blow":
                controller["clips"]![name]!["events"]![0]!["time"] = 0.3;
                break;
            default:
                burst = "";
                break;
        }

        File.WriteAllText(Path.Combine(root, "animation/FemaleKnight.controller.json"), controller.ToJsonString());
        File.WriteAllText(Path.Combine(root, "templates/knight.template.json"), $$"""
            { "name": "Knight", "layer": "Enemy",
              "components": [ { "type": "NavAgent" }, { "type": "Health" }, { "type": "AI_Movement" },
                              { "type": "FemaleKnight", "artilleryObjectAroundPlayer": "shell", "flameParticle": "Flame", {{burst}} "animator": "Visual" } ],
              "children": [
                { "name": "Visual", "components": [ { "type": "Animator", "controller": "animation/FemaleKnight" }, { "type": "F_KnightAnimEvents" } ] },
                { "name": "Flame", "active": false },
                { "name": "Burst", "components": [ { "type": "ParticleSystem" } ] } ] }
            """);
        File.WriteAllText(Path.Combine(root, "templates/shell.template.json"), """{ "name": "Shell" }""");
        using var host = new HeadlessHost(new HeadlessOptions { Content = new ContentLibrary(root) });

        var error = Assert.Throws<ContentException>(() => host.World.Instantiate(host.World.Content.LoadTemplate("knight")));

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }
}
