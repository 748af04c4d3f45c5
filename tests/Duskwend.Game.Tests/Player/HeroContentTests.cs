/*
 * Checks that the hero's animation content and the names used in code agree. One test loads the
 * real controller and looks up each state and event the code lists. The other writes a
 * deliberately poor controller and template to a temporary folder and expects instantiation to
 * fail with one exception that lists the gaps. The constructor creates that folder and Dispose
 * removes it; a test's host is disposed when its method ends, so before the folder goes.
 */
using Duskwend.Engine.Content;
using Duskwend.Engine.Hosting;
using Duskwend.Game.Player;

namespace Duskwend.Game.Tests.Player;

public sealed class HeroContentTests : IDisposable
{
    /// <summary>
    /// The random part keeps parallel or repeated runs from sharing a folder.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "duskwend-hero-content-" + Guid.NewGuid().ToString("N"));

    public HeroContentTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        Directory.CreateDirectory(Path.Combine(root, "animation"));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void The_knights_controller_has_every_state_parameter_and_event_the_code_names()
    {
        using var host = GameHost.Create();
        var controller = host.World.Content.LoadAsset<Engine.Animation.AnimatorController>("animation/hero/Hero");

        Assert.All(AnimationPlayer.BaseStates, s => Assert.True(controller.HasState(s, 0), s));
        Assert.All(AnimationPlayer.HeroEvents, e => Assert.True(controller.HasEvent(e), e));
        // Checked per state, as an event that exists only on some other clip would leave one of
        // the swings without a hit.
        Assert.True(controller.StateHasEvent("Attack1", "Hit") && controller.StateHasEvent("Attack2", "Hit"));
        Assert.True(controller.StateHasEvent("Kip_Up", "KipUp_AnimEvent"));
    }

    [Fact]
    public void A_hero_whose_controller_lacks_the_names_fails_to_load_naming_them()
    {
        // A controller with one layer, one parameter, no events, and only the states "Locomotion"
        // and "Attack1". What is left out here is what the messages below must name.
        File.WriteAllText(Path.Combine(root, "animation", "Bare.controller.json"), """
            { "parameters": { "Forward": "float" },
              "clips": { "Idle": { "loop": true, "length": 1, "bones": {} } },
              "layers": [ { "name": "Base", "default": "Locomotion", "states": { "Locomotion": { "clip": "Idle" }, "Attack1": { "clip": "Idle" } } } ] }
            """);
        File.WriteAllText(Path.Combine(root, "templates", "Knight.template.json"), """
            { "name": "Player", "tag": "Player", "components": [
              { "type": "Health" }, { "type": "Attack" }, { "type": "AnimationPlayer" }, { "type": "MeleeAnimPlayer" } ],
              "children": [ { "name": "PlayerVIsual", "components": [ { "type": "Animator", "controller": "animation/Bare" } ] } ] }
            """);
        // A bare host pointed at the temporary folder, so none of the game's real content can fill
        // the gaps.
        using var host = new HeadlessHost(new HeadlessOptions { ContentRoot = root });
        // The template names its components as plain strings; the game assembly has to be
        // registered for them to resolve to types.
        host.World.Content.AddAssembly(typeof(AnimationPlayer).Assembly);

        // All gaps are expected in a single exception, so an author can mend a controller in one
        // go instead of one name per run.
        var ex = Assert.Throws<ContentException>(() => host.World.Instantiate(host.World.Content.LoadTemplate("Knight")));
        var messages = string.Join("\n", ex.Errors.Select(e => e.Message));

        Assert.Contains("no state \"Roll\"", messages);
        Assert.Contains("no state \"Attack2\"", messages);
        // The state exists, so no message may quote it; this shows that the check reports missing
        // names and not simply the whole list.
        Assert.DoesNotContain("\"Attack1\"", messages);
        // The controller has only layer 0, so the missing layer must come out as a readable error
        // too.
        Assert.Contains("no state \"Block\" in layer 1", messages);
        Assert.Contains("no trigger parameter \"Revive\"", messages);
        Assert.Contains("event \"Hit\"", messages);
        // The errors point at the object whose components need the names, though the animator sits
        // on its child.
        Assert.All(ex.Errors, e => Assert.Equal("Player", e.ObjectPath));
    }
}
