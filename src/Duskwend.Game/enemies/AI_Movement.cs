using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Events;
using Duskwend.Engine.Replays;
using Duskwend.Engine.Navigation;
using Duskwend.Game.Core;
using Duskwend.Game.Progression;

namespace Duskwend_AI;

/// <summary>
/// The one movement interface of every walking character but the hero: destinations, stopping and
/// resuming, warps, and putting an agent that fell off the navigation mesh back on it. The start and stop
/// events drive the run animation, so they are raised on every call, however often callers repeat them.
/// </summary>
public sealed class AI_Movement : Component, IContentCheck, IHashedState
{
    /// <summary>How far around itself a lost agent looks for the mesh.</summary>
    public const float ReturnToMeshRadius = 6f;

    /// <summary>The agent to drive; the one on the same object when empty.</summary>
    public NavAgent? agent;

    /// <summary>When set, every stop, destination and resume first makes sure the agent is on the mesh.</summary>
    public bool checkTheAgent;

    private Health? health;

    /// <summary>A point other components park here and read back; never used by this component.</summary>
    private Vector3 savedDestination;

    private Vector3 currentDestination;

    private bool firstTime = true;

    private float initSpeed;

    /// <summary>Raised by <see cref="Stop"/>.</summary>
    public readonly GameEvent OnUnitStopMoving = new();

    /// <summary>Raised by <see cref="SetTheDestination"/> and <see cref="ContinueMovement"/>.</summary>
    public readonly GameEvent OnUnitStartMoving = new();

    private NavigationSystem navigation = null!;

    /// <inheritdoc />
    public void AddState(ref StateHasher hasher)
    {
        hasher.Add(savedDestination);
        hasher.Add(currentDestination);
    }

    public float InitSpeed => initSpeed;

    public float Speed => agent?.speed ?? 0f;

    private bool Dead => health is not null && health.IsDead();

    public void SetTheDestination(Vector3 pos)
    {
        if (Dead || agent is null)
        {
            return;
        }

        CheckNavMesh();
        agent.isStopped = false;
        agent.SetDestination(pos);
        currentDestination = pos;
        OnUnitStartMoving.Raise(this);
    }

    public void Stop()
    {
        if (Dead || agent is null)
        {
            return;
        }

        CheckNavMesh();
        agent.isStopped = true;
        agent.velocity = Vector3.Zero;
        OnUnitStopMoving.Raise(this);
    }

    public void ContinueMovement()
    {
        if (Dead || agent is null)
        {
            return;
        }

        CheckNavMesh();
        agent.isStopped = false;
        agent.velocity = agent.desiredVelocity;
        OnUnitStartMoving.Raise(this);
    }

    public bool IsStopped() => agent is null || agent.isStopped;

    public void SetAgentSpeed(float speed)
    {
        if (agent is not null)
        {
            agent.speed = speed;
        }
    }

    /// <summary>Moves the agent by that offset at once, along the mesh, keeping its destination.</summary>
    public void AgentMove(Vector3 pos) => agent?.Move(pos);

    /// <summary>
    /// Teleports the agent. Where the mesh cannot take it the transform is moved instead and the agent
    /// stops writing the transform until it is next put back on the mesh.
    /// </summary>
    public void AgentWarp(Vector3 pos)
    {
        if (agent is not null && agent.Warp(pos))
        {
            return;
        }

        if (agent is not null)
        {
            agent.updatePosition = false;
        }

        Transform.Position = pos;
    }

    public NavAgent? GetNavMesh() => agent;

    public void SetSavedDestination(Vector3 pos) => savedDestination = pos;

    public Vector3 GetSavedDestination() => savedDestination;

    public Vector3 GetCurrentDestination() => currentDestination;

    public void CheckNavMesh()
    {
        if (checkTheAgent && agent is not null && !agent.isOnNavMesh)
        {
            MoveToClosestNav(ReturnToMeshRadius);
        }
    }

    /// <summary>Puts the object on the nearest mesh point within the radius; nothing changes when there is none.</summary>
    public void MoveToClosestNav(float sampleRadius)
    {
        if (!navigation.SamplePosition(Transform.Position, out var hit, sampleRadius, NavMesh.AllAreas))
        {
            return;
        }

        agent ??= Object.AddComponent<NavAgent>();
        if (!agent.Warp(hit.position) || !agent.updatePosition)
        {
            // An agent that does not write the transform would take the old spot back when its flag
            // turns on below: the object has to stand on the found point first.
            agent.updatePosition = false;
            Transform.Position = hit.position;
        }

        agent.updatePosition = true;
    }

    public void CheckContent(ContentCheck check)
    {
        if (agent is null && Object.GetComponent<NavAgent>() is null)
        {
            check.Error(nameof(agent), "AI_Movement needs a NavAgent: set the field or add one to the same object");
        }
    }

    protected override void OnCreate()
    {
        navigation = World.GetSystem<NavigationSystem>();
        agent ??= GetComponent<NavAgent>();
        health = GetComponent<Health>();
    }

    protected override void OnEnable()
    {
        if (firstTime)
        {
            firstTime = false;
            return;
        }

        if (agent is not null && !agent.isOnNavMesh)
        {
            MoveToClosestNav(ReturnToMeshRadius);
        }
    }

    protected override void OnStart()
    {
        initSpeed = agent?.speed ?? 0f;
        health?.OnDead.Subscribe(Health_OnDead);
        BonFireMenu.Instance?.OnSit.Subscribe(BonFireMenu_OnSit);
    }

    private void Health_OnDead(object sender)
    {
        if (agent is not null)
        {
            agent.isStopped = true;
        }
    }

    private void BonFireMenu_OnSit(object sender)
    {
        if (Object.ActiveInHierarchy)
        {
            Stop();
        }
    }
}
