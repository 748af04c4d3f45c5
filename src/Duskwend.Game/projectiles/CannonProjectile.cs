using Duskwend.Game.Core;
using Duskwend.Game.Player;

namespace Duskwend.Game.Projectiles;

/// <summary>A cannon shell: a hit also knocks the hero down and leaves a small explosion from the pool.</summary>
public sealed class CannonProjectile : ProjectileLogic
{
    /// <summary>Design setting: the pool tag of the effect left on the one it hit.</summary>
    public string impactName = "MiniExplosion";

    public override void Impact(Health health)
    {
        base.Impact(health);
        health.Object.GetComponent<Player_KnockedDown>()?.KnockDown();
        SpawnEffect(impactName, health.Transform.Position);
    }
}
