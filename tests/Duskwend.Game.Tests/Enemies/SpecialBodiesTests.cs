/*
 * Checks the animation side of six enemy kinds against a table of the states, parameters and
 * events each one relies on. The first test reads the controller alone and compares it with that
 * table, including how late in a clip a blow may fall. The other two step the host and watch the
 * animator, first through damage and death, then through the parameters that lead in and out of
 * states. Names are matched as plain strings, so renaming a state or event in a template means
 * changing the table too.
 */
using System.Numerics;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Enemies;

/// <summary>
/// The bodies of the kinds that shoot, cast, heal, sleep or teach: their controllers carry every name the
/// kinds' own logic will play, set and receive, and the bodies already stand, take blows and fall.
/// </summary>
public sealed class SpecialBodiesTests : IDisposable
{
    private readonly EnemyArena arena = new();

    public void Dispose() => arena.Dispose();

    /// <summary>What each kind's logic names: states, parameters, and the events with the state that raises them.</summary>
    private static readonly Dictionary<string, (string[] States, (string Name, AnimatorParameterType Type)[] Parameters, (string State, string Event)[] Events)> Vocabulary = new()
    {
        ["shooter"] = (["Idle", "Run", "Shoot", "ShooterWhip", "Hurt", "Hurt2", "Death1", "Death2"],
            [("IsRunning", AnimatorParameterType.Bool), ("Revive", AnimatorParameterType.Trigger), ("AttackAnimSpeed", AnimatorParameterType.Float)],
            [("Shoot", "ShootAnimEvent"), ("ShooterWhip", "Hit"), ("Run", "FootR"), ("Run", "FootL")]),
        ["wizard"] = (["Idle", "Run", "AttackOne", "Special", "ShooterWhip", "Hurt", "Hurt2", "Death1", "Death2"],
            [("IsRunning", AnimatorParameterType.Bool), ("Revive", AnimatorParameterType.Trigger)],
            [("AttackOne", "ShootAnimEvent"), ("Special", "ShootAnimEvent"), ("ShooterWhip", "MagicAreaEvent"), ("Run", "FootR"), ("Run", "FootL")]),
        ["cannon"] = (["Idle", "Move", "MoveBack", "Shoot", "Death"],
            [("Move", AnimatorParameterType.Bool), ("MoveBack", AnimatorParameterType.Bool), ("Revive", AnimatorParameterType.Trigger)],
            [("Move", "FootR"), ("MoveBack", "FootL")]),
        ["masked_sleeper"] = (["Sleep", "WakeUp", "Idle", "Run", "Attack1", "Attack2", "Hurt", "Hurt2", "Death1", "Death2"],
            [("Sleep", AnimatorParameterType.Trigger), ("IsRunning", AnimatorParameterType.Bool), ("Revive", AnimatorParameterType.Trigger)],
            [("WakeUp", "WakeUpAnimationEvent"), ("Attack1", "Hit"), ("Attack2", "Hit"), ("Run", "FootR")]),
        ["medic"] = (["Idle", "Run", "Heal", "Attack", "Hurt", "Hurt2", "Death1", "Death2"],
            [("IsRunning", AnimatorParameterType.Bool), ("Revive", AnimatorParameterType.Trigger)],
            [("Heal", "HealAnimEvent"), ("Attack", "AttackAnimEvent"), ("Run", "FootR"), ("Run", "FootL")]),
        ["tutorial_demon"] = (["Idle", "Run", "AttackOne", "AttackTwo"],
            [("Move", AnimatorParameterType.Bool)],
            [("AttackOne", "Hit"), ("AttackTwo", "Hit"), ("Run", "FootR"), ("Run", "FootL")]),
    };

    /// <summary>Events that deal damage or let a shot go: the hero needs a readable wind-up before each.</summary>
    private static readonly HashSet<string> Blows = ["Hit", "ShootAnimEvent", "MagicAreaEvent", "AttackAnimEvent"];

    /// <summary>
    /// Built from the table's keys, so a new entry is picked up by the vocabulary test by itself.
    /// The other two theories list their kinds by hand and need a new row.
    /// </summary>
    public static TheoryData<string> Kinds() => [.. Vocabulary.Keys];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_controller_carries_every_name_the_kinds_logic_uses_and_blows_come_after_a_wind_up(string kind)
    {
        var (states, parameters, events) = Vocabulary[kind];
        // The controller is only inspected, never played, so no host step is needed here.
        var controller = EnemyArena.AnimatorOf(arena.Enemy(kind, Vector3.Zero)).controller!;

        Assert.All(states, s => Assert.True(controller.HasState(s, 0), $"{kind}: state {s}"));
        Assert.All(parameters, p => Assert.True(controller.HasParameter(p.Name, p.Type), $"{kind}: parameter {p.Name} ({p.Type})"));
        foreach (var (state, name) in events)
        {
            var seconds = controller.StateEventSeconds(state, name, 0);
            // A negative time is taken to mean that the state does not raise the event, so this
            // must be checked before the wind-up is compared.
            Assert.True(seconds >= 0f, $"{kind}: {state} never raises {name}");
            // Footsteps, healing and waking harm nobody, so they may come at any moment of their
            // clip; only the names in Blows must wait.
            if (Blows.Contains(name))
            {
                Assert.True(seconds >= EnemyAnimationNames.LeastWindUpSeconds, $"{kind}: {state} raises {name} at {seconds:0.00} s");
            }
        }
    }

    [Theory]
    [InlineData("shooter", "Idle")]
    [InlineData("wizard", "Idle")]
    [InlineData("cannon", "Idle")]
    [InlineData("masked_sleeper", "Sleep")]
    [InlineData("medic", "Idle")]
    [InlineData("tutorial_demon", "Idle")]
    public void The_body_stands_survives_a_light_blow_and_falls_to_the_rest_of_its_health(string kind, string resting)
    {
        var enemy = arena.Enemy(kind, Vector3.Zero);
        var health = enemy.GetComponent<Health>()!;
        arena.Host.Step(10);
        // The resting state differs by kind: the sleeper lies in Sleep, while the others stand in
        // Idle.
        Assert.Equal(resting, EnemyArena.StateOf(enemy));

        health.TakeDamage(10f, false, null);
        arena.Host.Step(2);
        Assert.False(health.IsDead());

        // The full maximum is more than what the light blow left, so this kills without the test
        // having to know how much health remains.
        health.TakeDamage(health.GetMaxHealth(), false, null);
        arena.Host.Step(2);

        Assert.True(health.IsDead());
        // The cannon has a single Death state, while other kinds have two to choose from. Which
        // one plays does not matter here.
        Assert.Contains(EnemyArena.StateOf(enemy), new[] { "Death1", "Death2", "Death" });
        // The capsule must go off with the death, or the fallen body would still be in the way.
        Assert.False(enemy.GetComponent<CapsuleCollider>()!.Enabled);
    }

    /// <summary>
    /// Each row gives the parameter to set, the state it must lead to and the state that follows.
    /// Parameter and state names can differ: for the tutorial demon the Move flag leads to Run.
    /// </summary>
    [Theory]
    [InlineData("masked_sleeper", "Sleep", "WakeUp", "Idle")]
    [InlineData("cannon", "Move", "Move", "Idle")]
    [InlineData("cannon", "MoveBack", "MoveBack", "Idle")]
    [InlineData("tutorial_demon", "Move", "Run", "Idle")]
    public void The_flags_the_coming_logic_sets_lead_into_and_out_of_their_states(string kind, string parameter, string into, string after)
    {
        var enemy = arena.Enemy(kind, Vector3.Zero);
        var animator = EnemyArena.AnimatorOf(enemy);
        arena.Host.Step(2);

        // Sleep is a trigger and not a flag, so it cannot be switched off again. It also works the
        // other way round: it ends the sequence, while waking starts it.
        if (parameter == "Sleep")
        {
            // The sleeper is woken by a call and curled up again by the rest's trigger, from wherever it stands.
            animator.Play(into);
            // Idle must come by itself when the wake-up clip has run out; nothing is set here,
            // only waited for, with a limit of 200 steps.
            Assert.True(arena.Host.StepUntil(() => EnemyArena.StateOf(enemy) == after, 200));
            animator.SetTrigger("Sleep");
            Assert.True(arena.Host.StepUntil(() => EnemyArena.StateOf(enemy) == "Sleep", 60));
            return;
        }

        animator.SetBool(parameter, true);
        Assert.True(arena.Host.StepUntil(() => EnemyArena.StateOf(enemy) == into, 30));
        // Clearing the flag must be enough to get back to Idle. Both directions get 30 steps,
        // which leaves room for a transition between the states.
        animator.SetBool(parameter, false);
        Assert.True(arena.Host.StepUntil(() => EnemyArena.StateOf(enemy) == after, 30));
    }
}
