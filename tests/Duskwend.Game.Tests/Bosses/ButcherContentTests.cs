/*
 * Breaks exactly one thing the butcher depends on and checks that loading him fails with a message
 * naming it. Each case alters the shipped controller in memory or drops a part from the hook, then
 * writes controller and template into scratch content. Both must be written before the template is
 * instantiated, because the error is expected from that call and no frame is stepped.
 */
namespace Duskwend.Game.Tests.Bosses;

/// <summary>The butcher's load-time checks: its controller's names, the slam's wind-up and the hook's volume.</summary>
public sealed class ButcherContentTests : IDisposable
{
    private readonly ScratchContent content = new("butcher");

    public void Dispose() => content.Dispose();

    [Theory]
    [InlineData("state", "Eat", "Butcher plays the state \"Eat\"")]
    [InlineData("parameter", "HookBool", "Butcher sets the bool parameter \"HookBool\"")]
    [InlineData("event", "JumpBackAnimEvent", "Butcher_AnimEvent receives the event \"JumpBackAnimEvent\"")]
    [InlineData("early slam", "StunAttack", "the state \"StunAttack\" of controller 'animation/Butcher' raises its event \"HitOnGround\" 0.30 s after it starts")]
    [InlineData("hook", "", "the hook catches the hero through a HookTrigger")]
    public void A_butcher_missing_what_its_cycle_relies_on_fails_to_load_naming_it(string kind, string name, string message)
    {
        var controller = ScratchContent.ShippedController("bosses/Butcher");
        var hookParts = """{ "type": "HookTrigger" }, { "type": "SphereCollider", "isTrigger": true }""";
        switch (kind)
        {
            case "state":
                ScratchContent.RemoveState(controller, name);
                break;
            case "parameter":
                ScratchContent.RemoveParameter(controller, name);
                break;
            case "event":
                // Only the JumpBack clip loses the event. The clip and its state stay, so the
                // error has to name the event and not a missing state.
                controller["clips"]!["JumpBack"]!["events"]!.AsObject().Remove(name);
                break;
            case "early slam":
                // Here the name serves as the clip's key, and moving the event to 0.3 s yields the
                // "0.30 s" of the expected message.
                controller["clips"]![name]!["events"]!["HitOnGround"] = 0.3;
                break;
            default:
                // The trigger collider stays, which leaves the HookTrigger as the one part missing
                // compared with the other cases.
                hookParts = """{ "type": "SphereCollider", "isTrigger": true }""";
                break;
        }

        content.WriteController("Butcher", controller);
        // With two dollar signs single braces are plain JSON, and only the doubled braces around
        // hookParts are filled in.
        content.Write("templates/butcher.template.json", $$"""
            { "name": "Butcher", "layer": "Enemy",
              "components": [ { "type": "NavAgent" }, { "type": "Health" }, { "type": "AI_Movement" },
                              { "type": "Butcher", "hook": "Hook", "hookStart": "Visual/Hand", "animator": "Visual" } ],
              "children": [
                { "name": "Visual", "components": [ { "type": "Animator", "controller": "animation/Butcher" }, { "type": "Butcher_AnimEvent" } ],
                  "children": [ { "name": "Hand" } ] },
                { "name": "Hook", "active": false, "components": [ {{hookParts}} ] } ] }
            """);
        var error = content.InstantiateFails("butcher");

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }
}
