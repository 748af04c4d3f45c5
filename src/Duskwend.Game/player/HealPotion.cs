using Duskwend.Engine.Core;
using Duskwend.Game.Core;

namespace Duskwend.Game.Player;

/// <summary>The heal potion: each charge fills the hero's health, at most once every <see cref="healCD"/> seconds.</summary>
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

    // Game time of the last drink. No drink yet means none to wait for: a hero who enters a level hurt
    // may drink at once, not only two seconds after the scene started.
    private double lastTimeHealed = double.NegativeInfinity;

    /// <summary>Game time of the last drink (negative infinity before the first).</summary>
    public double LastTimeHealed => lastTimeHealed;

    /// <summary>True once the cooldown since the last drink has passed.</summary>
    public bool CanHeal() => Time.Time >= lastTimeHealed + healCD;

    /// <summary>Seconds until the next drink is allowed; 0 when it is.</summary>
    public float CooldownLeft() => (float)Math.Max(0d, lastTimeHealed + healCD - Time.Time);

    /// <summary>True when a press would drink: a charge left, the cooldown over and the hero alive.</summary>
    public bool CanUse() => itemAmount > 0 && CanHeal() && health?.IsDead() != true;

    /// <summary>
    /// Spends a charge and fills health to the maximum, with the heal sound. Nothing happens with no
    /// charge left, during the cooldown or while the hero is dead (the heal could do nothing, so the
    /// charge is kept); a charge is spent also at full health.
    /// </summary>
    public override void Use()
    {
        if (!CanUse())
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

    protected override void OnCreate()
    {
        base.OnCreate();
        health ??= GetComponent<Health>();
    }
}
