using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Events;
using Duskwend.Game.Core;

namespace Duskwend_AI;

/// <summary>
/// A ranged enemy's manners: its model keeps facing the target, and while the target is in shooting range
/// it chooses between a shot and, when the target has come within <see cref="closeAttackDistance"/>, a
/// whip with the stock. The brain's attack requests play the matching clip; the clip's events call back
/// here at the moment of firing or of the whip's impact.
/// </summary>
[NeedsComponent(typeof(AI_Base))]
[NeedsComponent(typeof(AI_Movement))]
[NeedsComponent(typeof(GenericEnemyAnimation))]
[NeedsComponent(typeof(Health))]
public class Generic_Shooter : Component
{
    /// <summary>Design setting: the model, kept turned towards the target.</summary>
    public Transform? visual;

    /// <summary>Design setting: within this distance of the target the shooter whips instead of shooting.</summary>
    public float closeAttackDistance = 3f;

    protected AI_Base aiBase = null!;

    protected AI_Movement aI_Movement = null!;

    protected GenericEnemyAnimation animationPlayer = null!;

    protected Health health = null!;

    /// <summary>The mode: true shoots, false whips. Kept while the target is out of range.</summary>
    public bool ranged { get; private set; }

    /// <summary>Raised at the moment a shot is to leave the muzzle; the sender is the shooter.</summary>
    public readonly GameEvent OnShoot = new();

    /// <summary>The target's transform, or null without one.</summary>
    public Transform? GetTarget() => aiBase.enemy?.Transform;

    public bool IsInShootingRange() => ranged;

    public void MeleeAttacks() => ranged = false;

    public void RangeAttacks() => ranged = true;

    public static bool CloseEnough(Vector3 one, Vector3 two, float distance) => Attack.CloseEnough(one, two, distance);

    /// <summary>The whip's impact: a whip that started always lands, so no range test is made here.</summary>
    public void WhipAnimEvent() => aiBase.enemy?.TakeDamage(aiBase.attack.damage, false, null);

    /// <summary>The moment of firing.</summary>
    public void ShootAnimEvent() => OnShoot.Raise(this);

    protected override void OnCreate()
    {
        aiBase = GetComponent<AI_Base>()!;
        aI_Movement = GetComponent<AI_Movement>()!;
        animationPlayer = GetComponent<GenericEnemyAnimation>()!;
        health = GetComponent<Health>()!;
    }

    protected override void OnUpdate()
    {
        var target = aiBase.enemy;
        if (target is null || target.IsDead() || health.IsDead())
        {
            return;
        }

        if (visual is not null)
        {
            EnemyFacing.TurnTowards(visual, target.Transform.Position);
        }

        if (!aiBase.enemyInRange)
        {
            return;
        }

        ranged = !CloseEnough(target.Transform.Position, Transform.Position, closeAttackDistance);
    }
}
