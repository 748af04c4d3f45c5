using Duskwend.Engine.Animation;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;

namespace Duskwend_AI;

/// <summary>A component that plays, sets or receives names of an enemy's animation controller.</summary>
public interface INamesEnemyAnimation
{
    /// <summary>Adds every state, parameter and event this component relies on, as configured.</summary>
    void AddAnimationNames(EnemyAnimationNames names);
}

/// <summary>
/// The controller names an enemy's components rely on, gathered when its content is checked, so a model
/// whose controller lacks one fails to load instead of silently never playing it.
/// </summary>
public sealed class EnemyAnimationNames
{
    /// <summary>
    /// The least time from the start of an attack state to its blow: a shorter wind-up cannot be read
    /// and answered with a block or a roll.
    /// </summary>
    public const float LeastWindUpSeconds = 0.4f;

    /// <summary>The clip event that deals an enemy's blow.</summary>
    public const string BlowEvent = "Hit";

    private readonly List<(string Name, string By)> states = [];
    private readonly List<(string Name, AnimatorParameterType Type, string By)> parameters = [];
    private readonly List<(string Name, string By)> events = [];
    private readonly List<string> blowEvents = [BlowEvent];
    private string by = "";

    public void State(string name) => states.Add((name, by));

    public void Parameter(string name, AnimatorParameterType type) => parameters.Add((name, type, by));

    public void Event(string name) => events.Add((name, by));

    /// <summary>
    /// Names an event that deals a blow (beside <see cref="BlowEvent"/>), so every state raising it is held to
    /// the least wind-up; the event is also required like <see cref="Event"/>.
    /// </summary>
    public void Blow(string name)
    {
        Event(name);
        if (!blowEvents.Contains(name))
        {
            blowEvents.Add(name);
        }
    }

    /// <summary>
    /// Every event that deals a blow of the enemy (<see cref="BlowEvent"/> first, then those its root's and
    /// its model's components name with <see cref="Blow"/>): what a watcher of its swings waits for.
    /// </summary>
    public static IReadOnlyList<string> BlowEvents(SceneObject root, Animator? animator)
    {
        var names = new EnemyAnimationNames();
        names.Gather(root);
        if (animator is not null && animator.Object != root)
        {
            names.Gather(animator.Object);
        }

        return names.blowEvents;
    }

    /// <summary>Gathers the names from the enemy's root and its model (the animator's object), and checks them.</summary>
    public static void Check(ContentCheck check, string field, SceneObject root, Animator animator)
    {
        foreach (var fault in Missing(root, animator))
        {
            check.Error(field, fault);
        }
    }

    /// <summary>What the enemy's controller lacks, one line each; empty when all is there.</summary>
    public static List<string> Missing(SceneObject root) =>
        root.GetComponentInChildren<Animator>(includeInactive: true) is { } animator ? Missing(root, animator) : ["the enemy has no Animator"];

    /// <summary>What the controller of that animator lacks, or an attack state whose blow comes too soon; one line each.</summary>
    public static List<string> Missing(SceneObject root, Animator animator)
    {
        var faults = new List<string>();
        if (animator.controller is not { } controller)
        {
            faults.Add($"the Animator on '{animator.Object.Path}' has no controller");
            return faults;
        }

        var names = new EnemyAnimationNames();
        names.Gather(root);
        if (animator.Object != root)
        {
            names.Gather(animator.Object);
        }

        foreach (var (name, source) in names.states)
        {
            if (!controller.HasState(name, 0))
            {
                faults.Add($"{source} plays the state \"{name}\", which layer 0 of controller '{controller.Path}' lacks");
                continue;
            }

            foreach (var blow in names.blowEvents)
            {
                var windUp = controller.StateEventSeconds(name, blow, 0);
                if (windUp >= 0f && windUp < LeastWindUpSeconds - 1e-4f)
                {
                    faults.Add($"the state \"{name}\" of controller '{controller.Path}' raises its event \"{blow}\" {windUp:0.00} s after it starts; a blow needs a wind-up of at least {LeastWindUpSeconds:0.0} s");
                }
            }
        }

        foreach (var (name, type, source) in names.parameters)
        {
            if (!controller.HasParameter(name, type))
            {
                faults.Add($"{source} sets the {type.ToString().ToLowerInvariant()} parameter \"{name}\", which controller '{controller.Path}' lacks");
            }
        }

        foreach (var (name, source) in names.events)
        {
            if (!controller.HasEvent(name))
            {
                faults.Add($"{source} receives the event \"{name}\", which no clip of controller '{controller.Path}' raises");
            }
        }

        return faults;
    }

    private void Gather(SceneObject obj)
    {
        foreach (var component in obj.Components)
        {
            if (component is INamesEnemyAnimation user)
            {
                by = component.GetType().Name;
                user.AddAnimationNames(this);
            }
        }
    }
}
