using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Game.Core;
using Duskwend.Game.Projectiles;
using Duskwend_AI;

/// <summary>
/// Fires a shooter's shots: at each <see cref="Generic_Shooter.OnShoot"/> it takes a projectile from the
/// level's pool at <see cref="spawnPlace"/> and sends it level at that height towards where the target
/// stands at that moment.
/// </summary>
public sealed class ShootLogic : Component
{
    /// <summary>Design setting: the pool tag of the projectile.</summary>
    public string projectileName = "Bullet";

    /// <summary>Design setting: the launch point; the object's own place when empty.</summary>
    public Transform? spawnPlace;

    /// <summary>Design setting: the layers the projectile stops at.</summary>
    public LayerMask detectionLayer;

    /// <summary>Damage per shot; taken from the brain's attack before the first frame when there is one.</summary>
    public float damage = 10f;

    private Generic_Shooter? shooter;

    /// <summary>The last projectile fired.</summary>
    public SceneObject? instance { get; private set; }

    public void SetProjectileName(string newName) => projectileName = newName;

    /// <summary>Fires one projectile at the target's current position; nothing without a target or a pooled copy.</summary>
    public void SpawnBullet(Transform? target)
    {
        if (target is not null)
        {
            instance = ProjectileLaunch.Fire(projectileName, spawnPlace ?? Transform, target.Position, detectionLayer, damage) ?? instance;
        }
    }

    protected override void OnStart()
    {
        if (GetComponent<AI_Base>() is { } brain)
        {
            damage = brain.attack.damage;
        }

        shooter = GetComponent<Generic_Shooter>();
        shooter?.OnShoot.Subscribe(Shooter_OnShoot);
    }

    private void Shooter_OnShoot(object sender) => SpawnBullet(shooter!.GetTarget());
}

/// <summary>
/// Fires one pooled projectile on every attack request of its own <see cref="Attack"/>: suited to owners
/// that raise their requests at their own pace, one per shot.
/// </summary>
[NeedsComponent(typeof(Attack))]
public sealed class ShootAttackLogic : Component
{
    private Attack attack = null!;

    /// <summary>Design setting: the launch point; the object's own place when empty.</summary>
    public Transform? spawnPlace;

    /// <summary>The last projectile fired.</summary>
    public SceneObject? instance { get; private set; }

    /// <summary>Design setting: the pool tag of the projectile.</summary>
    public string projectileName = "Bullet";

    /// <summary>Design setting: the layers the projectile stops at.</summary>
    public LayerMask detectionLayer;

    /// <summary>Fires one projectile at the point, with the attack's damage at this moment.</summary>
    public void SpawnBullet(Vector3 target) =>
        instance = ProjectileLaunch.Fire(projectileName, spawnPlace ?? Transform, target, detectionLayer, attack.damage) ?? instance;

    protected override void OnCreate() => attack = GetComponent<Attack>()!;

    protected override void OnStart() => attack.AttackEvent.Subscribe(Attack_AttackEvent);

    private void Attack_AttackEvent(object sender)
    {
        if (attack.attackTarget is { } target)
        {
            SpawnBullet(target.Transform.Position);
            return;
        }

        // No target: straight ahead along the barrel.
        var from = spawnPlace ?? Transform;
        SpawnBullet(from.Position + from.Forward);
    }
}

/// <summary>The launch both firing components share: one pooled copy placed, then aimed if it can fly.</summary>
internal static class ProjectileLaunch
{
    /// <summary>The copy taken from the pool, or null when the level has no pool or no such tag (the pool logs that).</summary>
    public static SceneObject? Fire(string tag, Transform from, Vector3 target, LayerMask layer, float damage)
    {
        var copy = EfficientSpawner.Instance?.SpawnFromPool(tag, from.Position, Quaternion.Identity);
        copy?.GetComponent<ProjectileLogic>()?.Setup(target, layer, from.Position.Y, damage);
        return copy;
    }
}
