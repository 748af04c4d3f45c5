using System.Numerics;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;
using Duskwend.Game.Audio;
using Duskwend.Game.Core;
using Duskwend.Game.UI;

namespace Duskwend.Game.Projectiles;

/// <summary>
/// Anything an enemy or boss throws: armed by <see cref="Setup"/>, it flies straight and level at its launch
/// height until it touches a collider of its hit layers or its lifetime runs out, then deactivates itself
/// so the pool can hand it out again. Subclasses change what a hit does or how it flies. It stands still
/// while the game is paused.
/// </summary>
public class ProjectileLogic : Component
{
    /// <summary>Design setting: speed factor; the straight flight covers moveDistance × moveSpeed units a second.</summary>
    public float moveSpeed = 10f;

    /// <summary>Design setting: lifetime in seconds after each <see cref="Setup"/>.</summary>
    public float turnOffCD = 2f;

    /// <summary>Design setting: length of the flight direction (see <see cref="moveSpeed"/>).</summary>
    public float moveDistance = 10f;

    /// <summary>Design setting: the sound of a hit on something that has health; may be empty.</summary>
    public AudioClip? impactClip;

    /// <summary>
    /// Design setting: the pool tag of the effect left where the flight ends on a hit (sparks, a splash);
    /// empty for none.
    /// </summary>
    public string hitEffect = "";

    private PhysicsWorld? physics;
    private float sweepRadius;

    /// <summary>The projectile's own source; set up as a half-spatial voice heard up to 15 units away.</summary>
    protected AudioSource? audioSource { get; private set; }

    /// <summary>Damage of a hit, as the last <see cref="Setup"/> gave it.</summary>
    public float damage { get; protected set; } = 10f;

    /// <summary>Seconds of flight left.</summary>
    public float turnOffTimer { get; protected set; }

    /// <summary>The layers that stop the projectile.</summary>
    public LayerMask detectionLayer { get; protected set; } = LayerMask.None;

    /// <summary>The target point at the launch height.</summary>
    public Vector3 goToPos { get; protected set; }

    /// <summary>True from <see cref="Setup"/> until the flight ends.</summary>
    public bool fly { get; protected set; }

    /// <summary>The flight direction times <see cref="moveDistance"/>.</summary>
    public Vector3 moveDir { get; protected set; }

    protected override void OnCreate()
    {
        audioSource = Object.GetComponent<AudioSource>();
        physics = World.FindSystem<PhysicsWorld>();
        sweepRadius = Object.GetComponent<SphereCollider>() is { } sphere
            ? sphere.radius * MathF.Max(Transform.LossyScale.X, MathF.Max(Transform.LossyScale.Y, Transform.LossyScale.Z))
            : 0f;
    }

    protected override void OnStart()
    {
        if (audioSource is not null)
        {
            audioSource.maxDistance = 15f;
            audioSource.spatialBlend = 0.5f;
        }
    }

    // Whatever flight it had ends with the object: a copy handed out again waits for its new Setup.
    protected override void OnEnable() => Disarm();

    protected override void OnDisable() => Disarm();

    /// <summary>
    /// Arms the projectile: it will fly from where it is towards <paramref name="pos"/> seen at the launch
    /// height <paramref name="yCoordinate"/>, stop at <paramref name="layer"/>, and hit for <paramref name="_damage"/>.
    /// </summary>
    public virtual void Setup(Vector3 pos, LayerMask layer, float yCoordinate, float _damage)
    {
        turnOffTimer = turnOffCD;
        detectionLayer = layer;
        goToPos = new Vector3(pos.X, yCoordinate, pos.Z);
        damage = _damage;
        fly = true;
        moveDir = UnitOrZero(goToPos - Transform.Position) * moveDistance;
    }

    /// <summary>What a hit on something with health does: the impact sound and the damage.</summary>
    public virtual void Impact(Health health)
    {
        PlayProjectileAudio();
        health.TakeDamage(damage, false, null);
    }

    /// <summary>Plays <see cref="impactClip"/> if set.</summary>
    public void PlayProjectileAudio()
    {
        if (impactClip is not null)
        {
            // The shared effects source: the projectile's own falls silent as it deactivates this very frame.
            AudioManager.Instance.PlaySFX(impactClip, null);
        }
    }

    protected override void OnUpdate()
    {
        if (PauseMenu.Paused || !fly)
        {
            return;
        }

        if (turnOffTimer <= 0f)
        {
            Object.SetActive(false);
            return;
        }

        var dt = Time.DeltaTime;
        var step = moveDir * moveSpeed * dt;
        turnOffTimer -= dt;

        // A fast shot would step over a body between two physics steps: the path is swept, and the first
        // collider of the hit layers on it ends the flight as a contact of the trigger would.
        var length = step.Length();
        if (physics is not null && length > 1e-5f
            && Sweep(step / length, length, out var hit))
        {
            Transform.Position += step / length * hit.distance;
            Hit(hit.collider);
            return;
        }

        Transform.Position += step;
    }

    protected override void OnTriggerEnter(Collider other) => Hit(other);

    /// <summary>
    /// A collider met on the way: one of the hit layers ends the flight, and hurts when it has health;
    /// any other is flown through.
    /// </summary>
    protected void Hit(Collider other)
    {
        if (!fly || !detectionLayer.Contains(other.Object.Layer))
        {
            return;
        }

        fly = false;
        var at = Transform.Position;
        if (other.Object.GetComponent<Health>() is { } health)
        {
            Impact(health);
        }

        SpawnEffect(hitEffect, at);
        Object.SetActive(false);
    }

    /// <summary>Takes an effect from the level's pool at a point; an empty tag is none.</summary>
    protected void SpawnEffect(string tag, Vector3 at)
    {
        if (tag.Length == 0)
        {
            return;
        }

        if (EfficientSpawner.Instance is { } pool)
        {
            pool.SpawnFromPool(tag, at, Quaternion.Identity);
        }
        else
        {
            Log.Warning($"{Object.Path}: the level has no pool to take '{tag}' from");
        }
    }

    private bool Sweep(Vector3 direction, float length, out RaycastHit hit) => sweepRadius > 0f
        ? physics!.SphereCast(Transform.Position, sweepRadius, direction, out hit, length, detectionLayer)
        : physics!.Raycast(Transform.Position, direction, out hit, length, detectionLayer);

    /// <summary>The direction of a vector, or zero for one too short to have one.</summary>
    protected static Vector3 UnitOrZero(Vector3 v)
    {
        var length = v.Length();
        return length <= 1e-5f ? Vector3.Zero : v / length;
    }

    private void Disarm()
    {
        fly = false;
        turnOffTimer = 0f;
        moveDir = Vector3.Zero;
    }
}
