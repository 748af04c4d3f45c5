using System.Collections;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;
using Duskwend.Engine.Routines;
using Duskwend.Game.Core;

namespace Duskwend.Game.Hazards;

/// <summary>
/// Ground where artillery struck: it burns whoever stands in it with a hit every <see cref="damageInterval"/>
/// seconds, the first at once, and goes after <see cref="delayDestroy"/> seconds.
/// </summary>
public sealed class ArtilleryAOE : Component, ITimedHazard
{
    /// <summary>The object removed when the zone ends; the zone's own when empty.</summary>
    public SceneObject? parent;

    /// <summary>Played as the zone appears.</summary>
    public AudioClip? audioClip;

    public float damage = 10f;

    /// <summary>Seconds between two hits on a hero who stays inside.</summary>
    public float damageInterval = 0.3f;

    /// <summary>Seconds the zone lasts when <see cref="destroyAfterStart"/> is set.</summary>
    public float delayDestroy = 2f;

    public bool destroyAfterStart = true;

    /// <summary>Plays the zone's sound; the one on the same object when empty.</summary>
    public AudioSource? audioSource;

    private float damageTimer;

    private Health? playerHealth;

    /// <summary>Seconds until the next hit may land.</summary>
    public float DamageTimer => damageTimer;

    public float HazardLife => destroyAfterStart ? delayDestroy : 0f;

    protected override void OnCreate() => audioSource ??= GetComponent<AudioSource>();

    protected override void OnStart()
    {
        if (destroyAfterStart)
        {
            StartRoutine(DelayAndDestroy());
        }

        Hazard.Play(audioClip, audioSource);
    }

    // The timer runs once a physics step, not once per collider inside, so neither the hero's several
    // colliders nor an enemy standing in the fire make it tick faster or spend the hero's hit.
    protected override void OnFixedUpdate()
    {
        if (damageTimer > 0f)
        {
            damageTimer -= Time.DeltaTime;
        }
    }

    protected override void OnTriggerEnter(Collider other) => Tick(other);

    protected override void OnTriggerStay(Collider other) => Tick(other);

    private void Tick(Collider other)
    {
        if (damageTimer > 0f || !Hazard.IsHero(other))
        {
            return;
        }

        playerHealth ??= other.GetComponent<Health>();
        if (playerHealth is null)
        {
            return;
        }

        playerHealth.TakeDamage(damage, false, null);
        damageTimer = damageInterval;
    }

    private IEnumerator DelayAndDestroy()
    {
        yield return Wait.Seconds(delayDestroy);
        Hazard.Remove(this, parent);
    }
}
