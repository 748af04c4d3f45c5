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

    /// <summary>The template of launchers in an arc, one for each kind the level's pool holds.</summary>
    public const string GalleryTemplate = "projectiles/ProjectileGallery";

    /// <summary>Design setting: heal the hero back to full whenever he falls under half, so a showcase never ends.</summary>
    public bool keepsHeroStanding;

    private Transform? hero;
    private Core.Health? heroHealth;
    private float timer;

    protected override void OnStart()
    {
        hero = World.FindWithTag("Player")?.Transform;
        heroHealth = hero?.Object.GetComponent<Core.Health>();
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

        if (keepsHeroStanding && heroHealth is not null && !heroHealth.IsDead() && heroHealth.HealthNormalized() < 0.5f)
        {
            heroHealth.HealToMax();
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

    /// <summary>
    /// Puts the launcher gallery in an arc before the hero; its launchers heal him whenever he falls under
    /// half, so he can be watched under fire for as long as wanted.
    /// </summary>
    public static void SurroundWithGallery(SceneObject hero)
    {
        var world = hero.World;
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(hero.Transform.Forward.X, hero.Transform.Forward.Z));
        world.Instantiate(world.Content.LoadTemplate(GalleryTemplate), hero.Transform.Position, facing);
    }
}
