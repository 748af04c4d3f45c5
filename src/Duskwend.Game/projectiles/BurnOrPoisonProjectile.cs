using Duskwend.Game.Core;
using Duskwend.Game.Player;

namespace Duskwend.Game.Projectiles;

/// <summary>
/// A fireball or a poison glob: a hit deals its own <see cref="baseDamage"/> (not the shooter's), silently,
/// and sets the hero burning or poisoned for 2 s.
/// </summary>
public sealed class BurnOrPoisonProjectile : ProjectileLogic
{
    /// <summary>What the hit starts on the hero.</summary>
    public enum ProjectileType
    {
        Burn = 0,
        Poison = 1,
    }

    /// <summary>Seconds of burning or poisoning a hit starts.</summary>
    public const float EffectSeconds = 2f;

    /// <summary>Design setting: the damage of a hit, whatever the shooter passed.</summary>
    public float baseDamage = 10f;

    /// <summary>Design setting: burning or poison (in content "projectileType": "type" names the component there).</summary>
    public ProjectileType projectileType = ProjectileType.Burn;

    /// <summary>Burning or poison.</summary>
    public ProjectileType type
    {
        get => projectileType;
        set => projectileType = value;
    }

    public override void Impact(Health health)
    {
        health.TakeDamage(baseDamage, false, null);
        if (health.Object.GetComponent<Player_States>() is not { } states)
        {
            return;
        }

        if (projectileType == ProjectileType.Poison)
        {
            states.Poison(EffectSeconds);
        }
        else
        {
            states.Burn(EffectSeconds);
        }
    }
}
