using System.Collections;
using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;
using Duskwend.Engine.Routines;
using Duskwend.Game.Player;

namespace Duskwend.Game.Hazards;

/// <summary>A short-lived zone that stuns the hero for two seconds as he steps in.</summary>
public sealed class StunAOE : Component, ITimedHazard
{
    /// <summary>Seconds a hero stepping in stays stunned.</summary>
    public const float StunTime = 2f;

    /// <summary>Seconds the zone lasts when <see cref="destroyAfterStart"/> is set.</summary>
    public float delayDestroy = 2f;

    public bool destroyAfterStart = true;

    public float HazardLife => destroyAfterStart ? delayDestroy : 0f;

    protected override void OnStart()
    {
        if (destroyAfterStart)
        {
            StartRoutine(DelayAndDestroy());
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Hazard.IsHero(other) && other.GetComponent<Player_States>() is { } states)
        {
            states.Stun(StunTime);
        }
    }

    private IEnumerator DelayAndDestroy()
    {
        yield return Wait.Seconds(delayDestroy);
        Hazard.Remove(this, null);
    }
}
