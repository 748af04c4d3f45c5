using System.Numerics;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;
using Duskwend.Game.Audio;
using Duskwend.Game.Projectiles;

namespace Duskwend_AI;

/// <summary>
/// Receives the demon model's animation events: the fireball's release, the blast's hit frame and the melee
/// blows, each with its sound, and passes them on to the demon.
/// </summary>
public sealed class Demon_Anim : Component, INamesEnemyAnimation
{
    /// <summary>The pool tag of the fireball.</summary>
    public const string FIRE_BALL = "MagicProjectile";

    /// <summary>The fireball's damage, whatever the demon's own blows deal; it never heals the demon.</summary>
    public const float FireballDamage = 20f;

    /// <summary>The demon found in the parents when empty.</summary>
    public Demon? demon;

    /// <summary>Where the fireball leaves the hand; the model's own position when empty.</summary>
    public Transform? magicBallSpawnPos;

    /// <summary>The audio source found in the parents when empty.</summary>
    public AudioSource? audioSource;

    /// <summary>What the fireball may hit.</summary>
    public LayerMask projectileLayer;

    public AudioClip? aoeClip;

    public AudioClip? hitClip;

    public AudioClip? missClip;

    public AudioClip? projectileClip;

    /// <summary>A footfall of the run; may be empty.</summary>
    public AudioClip? stepClip;

    /// <summary>Least seconds between two footfall sounds.</summary>
    public float stepInterval = 0.25f;

    private readonly FootstepLimiter footsteps = new();

    public void AddAnimationNames(EnemyAnimationNames names)
    {
        names.Blow(nameof(ThrowProjectile));
        names.Blow(nameof(AOEAnimEvent));
        names.Event(nameof(Hit));
        names.Event(nameof(FootL));
        names.Event(nameof(FootR));
    }

    public void FootL() => footsteps.Step(Time.TimeF, stepInterval, stepClip, audioSource);

    public void FootR() => footsteps.Step(Time.TimeF, stepInterval, stepClip, audioSource);

    /// <summary>The fireball's release frame.</summary>
    public void ThrowProjectile()
    {
        var from = magicBallSpawnPos ?? Transform;
        var spawned = EfficientSpawner.Instance?.SpawnFromPool(FIRE_BALL, from.Position, Quaternion.Identity);
        var projectile = spawned?.GetComponent<ProjectileLogic>();
        if (projectile is null || demon?.player is null)
        {
            return;
        }

        Play(projectileClip);
        projectile.Setup(demon.player.Position, projectileLayer, from.Position.Y, FireballDamage);
    }

    /// <summary>The blast's hit frame.</summary>
    public void AOEAnimEvent()
    {
        Play(aoeClip);
        demon?.ActivateAOEAnimEvent();
    }

    /// <summary>A melee blow's frame.</summary>
    public void Hit()
    {
        if (demon is null)
        {
            return;
        }

        Play(demon.DamageMelee() ? hitClip : missClip);
    }

    protected override void OnCreate()
    {
        demon ??= GetComponentInParent<Demon>();
        audioSource ??= GetComponentInParent<AudioSource>();
    }

    private void Play(AudioClip? clip)
    {
        if (clip is not null)
        {
            AudioManager.Instance.PlaySFX(clip, audioSource);
        }
    }
}
