using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Game.Core;
using Duskwend.Game.Progression;

namespace Duskwend_AI;

/// <summary>
/// Makes an enemy as strong as the hero's level when it comes into the world: more damage and more
/// health per upgrade he bought. It is done once; a level bought later strengthens only enemies made afterwards.
/// </summary>
[NeedsComponent(typeof(Attack))]
[NeedsComponent(typeof(Health))]
public sealed class EnemyStatCalculator : Component
{
    /// <summary>Damage added per hero level.</summary>
    public float damagePerLevel = 10f;

    /// <summary>Maximum health added per hero level.</summary>
    public float healthPerLevel = 15f;

    private Attack attack = null!;
    private Health health = null!;

    /// <summary>The hero level this enemy was scaled to.</summary>
    public int ScaledLevel { get; private set; }

    protected override void OnCreate()
    {
        attack = GetComponent<Attack>()!;
        health = GetComponent<Health>()!;
    }

    protected override void OnStart()
    {
        ScaledLevel = UpgradeMenu.Instance?.GetPlayerLevel() ?? 0;
        if (ScaledLevel == 0)
        {
            // Nothing to add: the enemy keeps what its scene gave it, including health set before its first frame.
            return;
        }

        // From the authored damage, so a second scaling could never compound.
        attack.damage = attack.InitDamage + damagePerLevel * ScaledLevel;
        health.SetMaxHealth(health.GetMaxHealth() + healthPerLevel * ScaledLevel);
    }
}
