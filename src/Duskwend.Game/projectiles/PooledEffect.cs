using Duskwend.Engine.Audio;
using Duskwend.Engine.Core;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Rendering;
using Duskwend.Game.Audio;

namespace Duskwend.Game.Projectiles;

/// <summary>
/// A short effect handed out by the pool (an explosion, a splash of sparks): each time it is spawned its
/// particles burst afresh, its light flashes and fades, its sound plays, and after its lifetime it
/// deactivates itself for the next turn.
/// </summary>
public sealed class PooledEffect : Component, IPooledObject
{
    /// <summary>Design setting: seconds until the effect switches itself off.</summary>
    public float lifetime = 1f;

    /// <summary>Design setting: the sound played on every spawn; may be empty.</summary>
    public AudioClip? clip;

    /// <summary>Design setting: a light that flashes at its authored intensity and fades out; may be empty.</summary>
    public Light? flash;

    /// <summary>Design setting: seconds the flash takes to fade.</summary>
    public float flashTime = 0.25f;

    private readonly List<ParticleSystem> particles = [];
    private AudioSource? audioSource;
    private float flashIntensity;
    private float timer;

    /// <summary>Seconds until the effect switches itself off.</summary>
    public float Remaining => timer;

    protected override void OnCreate()
    {
        Object.GetComponentsInChildren(particles, includeInactive: true);
        audioSource = Object.GetComponent<AudioSource>();
        flashIntensity = flash?.intensity ?? 0f;
    }

    protected override void OnEnable()
    {
        timer = lifetime;
        if (flash is not null)
        {
            flash.intensity = flashIntensity;
        }
    }

    /// <summary>Restarts the particles and plays the sound; the pool calls it on every spawn.</summary>
    public void OnObjectSpawn()
    {
        timer = lifetime;
        for (var i = 0; i < particles.Count; i++)
        {
            particles[i].Stop(ParticleStopBehavior.StopEmittingAndClear);
            particles[i].Play();
        }

        if (clip is not null)
        {
            AudioManager.Instance.PlaySFX(clip, audioSource);
        }
    }

    protected override void OnUpdate()
    {
        timer -= Time.DeltaTime;
        if (flash is not null)
        {
            flash.intensity = flashTime > 0f ? flashIntensity * Math.Clamp(1f - (lifetime - timer) / flashTime, 0f, 1f) : 0f;
        }

        if (timer <= 0f)
        {
            Object.SetActive(false);
        }
    }
}
