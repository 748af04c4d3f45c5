using Duskwend.Game.Core;
using Duskwend.Game.Player;

namespace Duskwend.Game.Projectiles;

/// <summary>A shot that also stuns the hero it hits.</summary>
public sealed class BlockMovementProjectile : ProjectileLogic
{
    /// <summary>Design setting: seconds the hero stays stunned.</summary>
    public float stunDuration = 4f;

    public override void Impact(Health health)
    {
        base.Impact(health);
        health.Object.GetComponent<Player_States>()?.Stun(stunDuration);
    }
}
