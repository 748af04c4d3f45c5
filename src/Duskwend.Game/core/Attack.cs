using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Events;

namespace Duskwend.Game.Core;

/// <summary>
/// What a fighter attacks with: target, reach, damage and the layers that count as hostile. Deciding to
/// attack raises <see cref="AttackEvent"/>; the animation that listens deals the damage on its hit frame.
/// </summary>
public sealed class Attack : Component
{
    /// <summary>Layers that count as attackable targets (default: layer 3 only).</summary>
    public LayerMask attackLayer = new(8);

    /// <summary>Damage per hit.</summary>
    public float damage = 10f;

    /// <summary>Reach in world units.</summary>
    public float attackDistance = 2.3f;

    /// <summary>The current target; may be empty.</summary>
    public Health? attackTarget;

    /// <summary>Asks the listeners to start an attack now.</summary>
    public readonly GameEvent AttackEvent = new();

    private float initDamage;

    public float InitDamage => initDamage;

    public void AttackAction() => AttackEvent.Raise(this);

    public float GetDamage() => damage;

    public void SetDamage(float value) => damage = value;

    public LayerMask GetAttackLayer() => attackLayer;

    public void SetAttackLayer(LayerMask value) => attackLayer = value;

    public bool ObjectHasAnAttackLayer(SceneObject other) => (attackLayer.Value & (1 << other.Layer)) > 0;

    /// <summary>The shared inclusive range test: squared 3D distance at most distance squared.</summary>
    public static bool CloseEnough(Transform one, Transform two, float distance) => CloseEnough(one.Position, two.Position, distance);

    /// <summary>The shared inclusive range test on two points.</summary>
    public static bool CloseEnough(Vector3 one, Vector3 two, float distance) => Vector3.DistanceSquared(one, two) <= distance * distance;

    public bool IsOnAttackRange(Transform _enemy) => CloseEnough(Transform, _enemy, attackDistance);

    public Health? GetAttackTarget() => attackTarget;

    public void SetAttackTarget(Health? target) => attackTarget = target;

    public float GetAttackDistance() => attackDistance;

    public void SetAttackDistance(float value) => attackDistance = value;

    protected override void OnCreate() => initDamage = damage;
}
