using System.Numerics;
using Duskwend.Engine.Core;

namespace Duskwend.Game.Projectiles;

/// <summary>
/// A practice launcher: fires one kind of pooled projectile at the hero at a steady pace while he is within
/// range, so each kind can be watched in flight.
/// </summary>
public sealed class ProjectileTurret : Component
{
    /// <summary>Design setting: the pool tag fired.</summary>
    public string projectileName = "Bullet";

    /// <summary>Design setting: where shots leave from; the turret's own place when empty.</summary>
    public Transform? spawnPlace;

    /// <summary>Design setting: the layers its shots stop at.</summary>
    public LayerMask detectionLayer;

    /// <summary>Design setting: the damage passed to each shot.</summary>
    public float damage = 10f;

    /// <summary>Design setting: seconds between shots.</summary>
    public float interval = 1.5f;

    /// <summary>Design setting: seconds before the first shot.</summary>
    public float delay;

    /// <summary>Design setting: the hero must be this close for it to fire.</summary>
    public float range = 20f;

    private Transform? hero;
    private float timer;

    protected override void OnStart()
    {
        hero = World.FindWithTag("Player")?.Transform;
        timer = delay;
    }

    protected override void OnUpdate()
    {
        if (hero is null || !hero.Object.ActiveInHierarchy)
        {
            return;
        }

        var from = spawnPlace ?? Transform;
        var toHero = hero.Position - from.Position;
        toHero.Y = 0f;
        if (toHero.LengthSquared() > range * range)
        {
            return;
        }

        if (toHero.LengthSquared() > 1e-6f)
        {
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(toHero.X, toHero.Z));
        }

        timer -= Time.DeltaTime;
        if (timer > 0f)
        {
            return;
        }

        timer = interval;
        var shot = EfficientSpawner.Instance?.SpawnFromPool(projectileName, from.Position, Quaternion.Identity);
        shot?.GetComponent<ProjectileLogic>()?.Setup(hero.Position, detectionLayer, from.Position.Y, damage);
    }
}
