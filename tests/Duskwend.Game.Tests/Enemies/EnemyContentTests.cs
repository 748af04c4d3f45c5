/*
 * Guards the agreement between enemy components and the animator controllers they drive. The first
 * test instantiates each shipped enemy template and looks for the required parts and for missing
 * animation names. The second edits a copy of the grunt's controller, writes it with a small
 * template into scratch content and expects instantiation to fail with a message that names the
 * fault.
 */
namespace Duskwend.Game.Tests.Enemies;

/// <summary>The check that every state, parameter and event an enemy's components rely on is in its controller.</summary>
public sealed class EnemyContentTests : IDisposable
{
    private readonly ScratchContent content = new("enemy");

    public void Dispose() => content.Dispose();

    /// <summary>
    /// The rows come from the shipped content, so a new template under enemies/ is tested without a
    /// change here and has to meet the same rules.
    /// </summary>
    public static TheoryData<string> EnemyTemplates() =>
        [.. GameHost.Content.TemplateNames().Where(static n => n.StartsWith("enemies/", StringComparison.Ordinal))];

    [Theory]
    [MemberData(nameof(EnemyTemplates))]
    public void Every_shipped_enemy_carries_the_parts_of_a_regular_enemy(string template)
    {
        using var host = GameHost.Create();
        var enemy = host.World.Instantiate(host.World.Content.LoadTemplate(template));

        Assert.Equal(("Enemy", 9), (enemy.Tag, enemy.Layer));
        // The tutorial's demon is scripted instead of thinking for itself.
        Assert.True(enemy.GetComponent<Duskwend_AI.AI_Base>() is not null || enemy.GetComponent<Duskwend_AI.TutorialDemon>() is not null);
        Assert.NotNull(enemy.GetComponent<Duskwend_AI.AI_Revive>());
        Assert.NotNull(enemy.GetComponent<Duskwend.Game.Player.Revive>());
        Assert.NotNull(enemy.GetComponent<Engine.Audio.AudioSource>());
        Assert.NotNull(enemy.GetComponent<Engine.Physics.CapsuleCollider>());
        // The model's event receiver: the shared one, or the medic's own (its footsteps would sound twice with both).
        Assert.True(enemy.GetComponentInChildren<Duskwend_AI.AI_AnimEvents>() is not null || enemy.GetComponentInChildren<MedicAnimEvents>() is not null
            || enemy.GetComponentInChildren<Duskwend_AI.Tut_Demon_AnimEvent>() is not null);
        // Missing lists the names that the enemy's components use and its controller lacks, so an
        // empty result means that they all resolve.
        Assert.Empty(Duskwend_AI.EnemyAnimationNames.Missing(enemy));
    }

    [Theory]
    [InlineData("state", "Hurt2", "GenericEnemyAnimation plays the state \"Hurt2\"")]
    [InlineData("state", "Attack2", "GenericEnemyAnimation plays the state \"Attack2\"")]
    [InlineData("parameter", "IsRunning", "GenericEnemyAnimation sets the bool parameter \"IsRunning\"")]
    [InlineData("event", "FootL", "AI_AnimEvents receives the event \"FootL\"")]
    [InlineData("early blow", "Attack2", "the state \"Attack2\" of controller 'animation/Grunt' raises its event \"Hit\" 0.30 s after it starts")]
    [InlineData("fast state", "Attack1", "the state \"Attack1\" of controller 'animation/Grunt' raises its event \"Hit\" 0.25 s after it starts")]
    public void A_controller_that_lacks_a_name_the_enemy_relies_on_fails_to_load_naming_it(string kind, string name, string message)
    {
        var controller = ScratchContent.ShippedController("enemies/Grunt");
        switch (kind)
        {
            case "state":
                ScratchContent.RemoveState(controller, name);
                break;
            case "parameter":
                ScratchContent.RemoveParameter(controller, name);
                break;
            case "early blow":
                // Moves the first event of the clip to 0.3 s, the time that the expected message
                // repeats as 0.30 s.
                controller["clips"]![name]!["events"]![0]!["time"] = 0.3;
                break;
            case "fast state":
                // Double speed halves the time at which an event arrives: the 0.25 s in the
                // message stands for 0.5 s in the clip. The check must therefore reckon with the
                // speed of the state and not only with the clip.
                controller["layers"]![0]!["states"]![name]!["speed"] = 2;
                break;
            // Takes the "event" row and removes the footstep from the Run clip by its key.
            default:
                controller["clips"]!["Run"]!["events"]!.AsObject().Remove(name);
                break;
        }

        // Saved under the name Grunt, so that the template below, which refers to animation/Grunt,
        // gets the edited controller. It has to be written before the template is instantiated.
        content.WriteController("Grunt", controller);
        content.Write("templates/enemy.template.json", """
            { "name": "Enemy", "tag": "Enemy", "layer": "Enemy",
              "components": [ { "type": "NavAgent" }, { "type": "Health" }, { "type": "Attack" }, { "type": "AI_Movement" },
                              { "type": "GenericEnemyAnimation" }, { "type": "Melee" } ],
              "children": [ { "name": "Visual", "components": [ { "type": "Animator", "controller": "animation/Grunt" }, { "type": "AI_AnimEvents" } ] } ] }
            """);
        var error = content.InstantiateFails("enemy");

        // Only a part of the message is compared, as the error also says where the fault lies,
        // which the next check covers.
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.Contains("'animator'", error.Message, StringComparison.Ordinal);
    }
}
