/*
 * Proves that a knight whose data lacks a state, parameter, event, safe wind-up or shard burst is
 * refused at load with an error naming it. A theory case breaks one thing in the shipped
 * controller, or leaves one field out of the template, and writes both to scratch content. The
 * knight is then instantiated, which must fail with the expected text in its message.
 */
namespace Duskwend.Game.Tests.Bosses;

/// <summary>The knight of the road's load-time checks: her controller's names, her blows' wind-ups and her effects.</summary>
public sealed class FemaleKnightContentTests : IDisposable
{
    private readonly ScratchContent content = new("fknight");

    public void Dispose() => content.Dispose();

    [Theory]
    [InlineData("state", "CastShards", "FemaleKnight plays the state \"CastShards\"")]
    [InlineData("parameter", "CastFire", "FemaleKnight sets the bool parameter \"CastFire\"")]
    [InlineData("event", "FlameTurnOn", "F_KnightAnimEvents receives the event \"FlameTurnOn\"")]
    [InlineData("early blow", "HeavyAttack", "the state \"HeavyAttack\" of controller 'animation/FemaleKnight' raises its event \"HeavyAttackAnimEvent\" 0.30 s after it starts")]
    [InlineData("early blow", "CastShards", "the state \"CastShards\" of controller 'animation/FemaleKnight' raises its event \"ShardAnimEvent\" 0.30 s after it starts")]
    [InlineData("no burst", "", "FemaleKnight needs a shard burst to cast")]
    public void A_knight_missing_what_her_loop_relies_on_fails_to_load_naming_it(string kind, string name, string message)
    {
        var controller = ScratchContent.ShippedController("bosses/FemaleKnight");
        // The fragment carries its own trailing comma, so emptying it removes the whole field and
        // the template stays valid JSON.
        var burst = "\"shardParticle\": \"Burst\",";
        switch (kind)
        {
            case "state":
                ScratchContent.RemoveState(controller, name);
                break;
            case "parameter":
                ScratchContent.RemoveParameter(controller, name);
                break;
            case "event":
                // The events of both flame clips are removed together, since one left in either
                // clip could still supply FlameTurnOn. The case's name is the event's and is not
                // used to find the clips.
                controller["clips"]!["FlameStart"]!.AsObject().Remove("events");
                controller["clips"]!["FlameLoop"]!.AsObject().Remove("events");
                break;
            case "early blow":
                // This controller lists events as an array of objects with a time, so the clip's
                // first event is moved to 0.3 s, the 0.30 s in the message.
                controller["clips"]![name]!["events"]![0]!["time"] = 0.3;
                break;
            default:
                burst = "";
                break;
        }

        content.WriteController("FemaleKnight", controller);
        content.Write("templates/knight.template.json", $$"""
            { "name": "Knight", "layer": "Enemy",
              "components": [ { "type": "NavAgent" }, { "type": "Health" }, { "type": "AI_Movement" },
                              { "type": "FemaleKnight", "artilleryObjectAroundPlayer": "shell", "flameParticle": "Flame", {{burst}} "animator": "Visual" } ],
              "children": [
                { "name": "Visual", "components": [ { "type": "Animator", "controller": "animation/FemaleKnight" }, { "type": "F_KnightAnimEvents" } ] },
                { "name": "Flame", "active": false },
                { "name": "Burst", "components": [ { "type": "ParticleSystem" } ] } ] }
            """);
        // The knight's artillery field refers to this template by name; writing it keeps a missing
        // shell from being the error that is reported.
        content.Write("templates/shell.template.json", """{ "name": "Shell" }""");
        var error = content.InstantiateFails("knight");

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }
}
