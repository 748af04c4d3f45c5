using Duskwend.Engine.Core;
using Duskwend.Engine.Events;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;

namespace Duskwend.Game.Hazards;

/// <summary>A volume that hurts the hero each time he enters it.</summary>
public sealed class DamageTrigger : Component
{
    public float damage = 20f;

    private Health? health;

    /// <summary>Raised after the volume hurt the hero, with his health.</summary>
    public readonly GameEvent<Health> OnHurt = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Hazard.IsHero(other))
        {
            return;
        }

        health ??= other.GetComponent<Health>();
        if (health is null)
        {
            return;
        }

        health.TakeDamage(damage, false, null);
        OnHurt.Raise(this, health);
    }
}
