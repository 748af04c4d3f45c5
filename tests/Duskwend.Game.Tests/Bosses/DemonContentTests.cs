/*
 * Proves that a demon whose data lacks something its fight depends on is refused at load, with an
 * error that names the gap. A theory case takes the shipped controller, breaks one thing in it or
 * drops the receiver component, and writes the result to scratch content beside a minimal demon
 * template. Instantiating that template must then fail, and the message must contain the expected
 * text.
 */
namespace Duskwend.Game.Tests.Bosses;

/// <summary>The demon's load-time checks: its controller's names, its blows' wind-ups and the model's event receiver.</summary>
public sealed class DemonContentTests : IDisposable
{
    private readonly ScratchContent content = new("demon");

    public void Dispose() => content.Dispose();

    [Theory]
    [InlineData("state", "Combo", "Demon plays the state \"Combo\"")]
    [InlineData("parameter", "Dash", "Demon sets the bool parameter \"Dash\"")]
    [InlineData("event", "ThrowFire", "Demon_Anim receives the event \"ThrowProjectile\"")]
    [InlineData("early", "AOE", "the state \"AOE\" of controller 'animation/Demon' raises its event \"AOEAnimEvent\" 0.20 s after it starts")]
    [InlineData("early", "ThrowFire", "the state \"ThrowFire\" of controller 'animation/Demon' raises its event \"ThrowProjectile\" 0.20 s after it starts")]
    [InlineData("receiver", "", "needs a Demon_Anim")]
    public void A_demon_missing_what_its_loop_relies_on_fails_to_load_naming_it(string kind, string name, string message)
    {
        var controller = ScratchContent.ShippedController("bosses/Demon");
        // The leading comma belongs to this fragment, so that emptying it in the receiver case
        // still leaves a valid component list holding just the Animator.
        var receiver = """, { "type": "Demon_Anim" }""";
        switch (kind)
        {
            case "state":
                ScratchContent.RemoveState(controller, name);
                break;
            case "parameter":
                ScratchContent.RemoveParameter(controller, name);
                break;
            case "event":
                // Here the name is the clip's, while the expected message names the event that
                // clip raised: ThrowFire loses ThrowProjectile.
                controller["clips"]![name]!.AsObject().Remove("events");
                break;
            case "early":
                var events = controller["clips"]![name]!["events"]!.AsObject();
                // Events are keyed by name with the time as value, so the first one is moved to
                // 0.2 s, the 0.20 s the message quotes.
                events[events.First().Key] = 0.2;
                break;
            default:
                receiver = "";
                break;
        }

        content.WriteController("Demon", controller);
        content.Write("templates/demon.template.json", $$"""
            { "name": "Demon", "layer": "Enemy",
              "components": [ { "type": "NavAgent" }, { "type": "Health" }, { "type": "AI_Movement" }, { "type": "Demon", "animator": "Visual" } ],
              "children": [ { "name": "Visual", "components": [ { "type": "Animator", "controller": "animation/Demon" }{{receiver}} ] } ] }
            """);
        var error = content.InstantiateFails("demon");

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }
}
