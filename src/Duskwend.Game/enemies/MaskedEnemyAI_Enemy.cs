using Duskwend.Engine.Core;

namespace Duskwend_AI;

/// <summary>Receives the masked enemy's wake-up event on its model and passes it to the enemy.</summary>
public sealed class MaskedEnemyAI_Enemy : Component
{
    /// <summary>The enemy this model belongs to; the nearest among the parents when empty.</summary>
    public MaskedEnemy? maskedEnemy;

    public void WakeUpAnimationEvent() => maskedEnemy?.WakeUpAnimationEvent();

    protected override void OnCreate() => maskedEnemy ??= GetComponentInParent<MaskedEnemy>();
}
