/*
 * Breaks one thing at a time in the boss's content and checks that loading fails with a message
 * naming it. Each case starts from the shipped controller, removes or alters one entry or leaves
 * out the ultimate's field, writes controller and template to scratch content and instantiates the
 * template.
 */
namespace Duskwend.Game.Tests.Bosses;

/// <summary>The dusk lord's load-time checks: its controller's names, the hammer's wind-up and its ultimate.</summary>
public sealed class FinalBossContentTests : IDisposable
{
    private readonly ScratchContent content = new("final");

    public void Dispose() => content.Dispose();

    [Theory]
    [InlineData("state", "Roll", "FinalBoss plays the state \"Roll\"")]
    [InlineData("parameter", "Move", "FinalBoss sets the bool parameter \"Move\"")]
    [InlineData("event", "ShootAnimEvent", "Final_AnimEvents receives the event \"ShootAnimEvent\"")]
    [InlineData("early blow", "HeavyAttack", "the state \"HeavyAttack\" of controller 'animation/FinalBoss' raises its event \"Hit\" 0.30 s after it starts")]
    [InlineData("no ultimate", "", "field 'finalUltimate': the final boss's loop waits for its ultimate")]
    public void A_lord_missing_what_his_loop_relies_on_fails_to_load_naming_it(string kind, string name, string message)
    {
        var controller = ScratchContent.ShippedController("bosses/FinalBoss");
        var ultimate = "\"finalUltimate\": \"Ultimate\",";
        switch (kind)
        {
            case "state":
                ScratchContent.RemoveState(controller, name);
                break;
            case "parameter":
                ScratchContent.RemoveParameter(controller, name);
                break;
            case "event":
                // Only the event goes; the clip and its state stay, so the error can come from
                // nothing but the missing event.
                controller["clips"]!["ThrowPoison"]!["events"]!.AsObject().Remove(name);
                break;
            case "early blow":
                // Moves the hit to 0.3 s, the figure the expected message repeats as "0.30 s".
                controller["clips"]![name]!["events"]!["Hit"] = 0.3;
                break;
            default:
                // The string carries its own trailing comma, so emptying it leaves valid JSON, and
                // the failure comes from the boss's check and not from the parser.
                ultimate = "";
                break;
        }

        // Written in the case without an ultimate too, unaltered, because the template's animator
        // names this controller.
        content.WriteController("FinalBoss", controller);
        // With two dollar signs only doubled braces insert a value, so the single ones stay as
        // JSON.
        content.Write("templates/lord.template.json", $$"""
            { "name": "Lord", "layer": "Enemy",
              "components": [ { "type": "NavAgent" }, { "type": "Health" }, { "type": "AI_Movement" },
                              { "type": "FinalBoss", {{ultimate}} "animator": "Visual", "visual": "Visual" } ],
              "children": [
                { "name": "Visual", "components": [ { "type": "Animator", "controller": "animation/FinalBoss" }, { "type": "Final_AnimEvents" } ] },
                { "name": "Ultimate", "components": [ { "type": "Final_Ultimate" } ] } ] }
            """);
        var error = content.InstantiateFails("lord");

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }
}
