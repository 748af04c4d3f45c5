using Duskwend.Engine.Core;
using Duskwend.Game.Core;

namespace Duskwend.Game.Player;

/// <summary>The heal potion: each charge fills the hero's health, at most once every two seconds.</summary>
public sealed class HealPotion : QuickItem
{
    /// <summary>Restarted on each use.</summary>
    public SceneObject? effect;

    /// <summary>The hero's health; the one on this object when empty.</summary>
    public Health? health;

    /// <summary>Extra heal as a fraction of the maximum, on top of the full maximum.</summary>
    public float healPercentage = 0.2f;

    /// <summary>Seconds between two uses.</summary>
    public float healCD = 2f;

    private double lastTimeHealed;

    public bool CanHeal() => Time.Time >= lastTimeHealed + healCD;

    public override void Use()
    {
        if (itemAmount <= 0 || !CanHeal())
        {
            return;
        }

        base.Use();
        if (effect is not null)
        {
            effect.SetActive(false);
            effect.SetActive(true);
        }

        if (health is not null)
        {
            var max = health.GetMaxHealth();
            health.Heal(max + max * healPercentage, muteAudio: false);
        }

        lastTimeHealed = Time.Time;
    }

    protected override void OnCreate() => health ??= GetComponent<Health>();
}
