using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Navigation;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;

namespace Duskwend_AI;

/// <summary>
/// Keeps a fallen enemy out of the way: while it is dead its colliders are off, so the hero and the other
/// enemies walk over the body in a narrow corridor and no swing or search finds it, and its navigation
/// agent is off, so the living do not steer round it. A revive puts back what the death switched off.
/// </summary>
[NeedsComponent(typeof(Health))]
public sealed class FallenBody : Component
{
    // Only what was on at the death comes back: a collider another component keeps off stays off.
    private readonly List<Collider> switchedOff = [];
    private readonly List<Collider> found = [];

    private Health health = null!;
    private NavAgent? agent;
    private bool agentSwitchedOff;

    /// <summary>True while the body's colliders and agent are off.</summary>
    public bool Cleared { get; private set; }

    protected override void OnCreate()
    {
        health = GetComponent<Health>()!;
        agent = GetComponent<NavAgent>();
    }

    protected override void OnStart()
    {
        health.OnDead.Subscribe(Health_OnDead);
        health.OnRevived.Subscribe(Health_OnRevived);
    }

    private void Health_OnDead(object sender)
    {
        if (Cleared)
        {
            return;
        }

        Cleared = true;
        found.Clear();
        Object.GetComponentsInChildren(found, includeInactive: true);
        foreach (var collider in found)
        {
            if (collider.Enabled)
            {
                collider.Enabled = false;
                switchedOff.Add(collider);
            }
        }

        found.Clear();
        agentSwitchedOff = agent is { Enabled: true };
        if (agentSwitchedOff)
        {
            agent!.Enabled = false;
        }
    }

    private void Health_OnRevived(object sender)
    {
        if (!Cleared)
        {
            return;
        }

        Cleared = false;
        foreach (var collider in switchedOff)
        {
            if (!collider.IsDestroyed)
            {
                collider.Enabled = true;
            }
        }

        switchedOff.Clear();
        if (agentSwitchedOff && agent is { IsDestroyed: false })
        {
            agent.Enabled = true;
        }

        agentSwitchedOff = false;
    }
}
