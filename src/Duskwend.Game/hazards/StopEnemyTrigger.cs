using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;
using Duskwend_AI;

namespace Duskwend.Game.Hazards;

/// <summary>
/// Halts a regular enemy walking into it, so a wanderer keeps to its ground; a chasing one sets off again
/// on its next frame.
/// </summary>
public sealed class StopEnemyTrigger : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.CompareTag(Hazard.EnemyTag) && other.GetComponent<AI_Base>() is not null && other.GetComponent<AI_Movement>() is { } movement)
        {
            movement.Stop();
        }
    }
}
