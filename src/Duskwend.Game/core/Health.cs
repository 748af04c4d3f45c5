using Duskwend.Engine.Audio;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Events;
using Duskwend.Engine.Replays;
using Duskwend.Game.Audio;

namespace Duskwend.Game.Core;

/// <summary>
/// Hit points of any fighter or destructible object. Takes damage, heals, dies once, can be revived and
/// made invulnerable, and announces each through its events; reactions belong to the listeners.
/// </summary>
public sealed class Health : Component, IHashedState
{
    /// <summary>The resource path of the damage sound used when a scene sets none.</summary>
    public const string DefaultDamageClipPath = "Sounds/Defailt_DMG";

    /// <summary>The resource path of the heal sound used when a scene sets none.</summary>
    public const string DefaultHealClipPath = "Sounds/Heal_Default";

    /// <summary>Current health; the scene value is also the starting maximum. May fall below zero.</summary>
    public float healthPoints = 100f;

    /// <summary>Played on damage when the caller passes no clip.</summary>
    public AudioClip? defaultDamageClip;

    /// <summary>Played on an audible heal.</summary>
    public AudioClip? defaultHealClip;

    private AudioSource? audioSource;

    private float maxHealth;

    private float initMaxHealth;

    private bool isDead;

    /// <summary>While true, damage is refused and <see cref="OnInvinsibleHit"/> is raised instead.</summary>
    public bool isInvinsible;

    /// <summary>Raised once when health reaches zero or less.</summary>
    public readonly GameEvent OnDead = new();

    /// <summary>Raised after every heal of a living object.</summary>
    public readonly GameEvent OnHealed = new();

    /// <summary>Raised at the end of either revive.</summary>
    public readonly GameEvent OnRevived = new();

    /// <summary>Raised when damage arrives while invulnerable.</summary>
    public readonly GameEvent OnInvinsibleHit = new();

    /// <summary>Raised on every damage applied; the value is the passive-damage flag.</summary>
    public readonly GameEvent<bool> OnDamaged = new();

    /// <summary>
    /// Raised for every death of every Health of the running world, with the dying Health as sender,
    /// after its own OnDead.
    /// </summary>
    public static GameEvent OnAnyDeath => (World.Running ?? throw new InvalidOperationException("No world is running on this thread."))
        .Services.Shared<HealthEvents>().OnAnyDeath;

    // This object's world's class-wide event, found once: a death raises it wherever the call came from.
    private GameEvent? anyDeath;

    /// <inheritdoc />
    public void AddState(ref StateHasher hasher)
    {
        hasher.Add(healthPoints);
        hasher.Add(maxHealth);
        hasher.Add(isDead);
        hasher.Add(isInvinsible);
    }

    public float HealthPoints => healthPoints;

    public float GetMaxHealth() => maxHealth;

    public float HealthNormalized() => healthPoints / maxHealth;

    public bool IsDead() => isDead;

    public bool IsInvinsible() => isInvinsible;

    public void SetIsDead(bool value) => isDead = value;

    public void SetInvinsible(bool value) => isInvinsible = value;

    public void TakeDamage(float damage, bool passiveDamage, AudioClip? damageClip)
    {
        if (isDead)
        {
            return;
        }

        if (isInvinsible)
        {
            OnInvinsibleHit.Raise(this);
            return;
        }

        PlayDamageAudio(damageClip ?? defaultDamageClip);
        healthPoints -= damage;
        OnDamaged.Raise(this, passiveDamage);

        // A listener may have healed in the meantime; death is decided on the value now.
        if (!(healthPoints > 0f))
        {
            isDead = true;
            OnDead.Raise(this);
            (anyDeath ??= World.Services.Shared<HealthEvents>().OnAnyDeath).Raise(this);
        }
    }

    public void Heal(float healAmt, bool muteAudio)
    {
        if (isDead)
        {
            return;
        }

        healthPoints += healAmt;
        if (healthPoints > maxHealth)
        {
            healthPoints = maxHealth;
        }

        if (!muteAudio)
        {
            PlayHealAudio();
        }

        OnHealed.Raise(this);
    }

    /// <summary>Revives with that much health added to what the killing blow left, audibly.</summary>
    public void Revive(float healthToReviveWith)
    {
        isDead = false;
        Heal(healthToReviveWith, muteAudio: false);
        OnRevived.Raise(this);
    }

    /// <summary>Revives by the full maximum, silently.</summary>
    public void Revive()
    {
        isDead = false;
        Heal(maxHealth, muteAudio: true);
        OnRevived.Raise(this);
    }

    public void IncreaseMaxHealth(float increasePercentage, bool heal)
    {
        maxHealth += maxHealth * increasePercentage;
        if (heal)
        {
            Heal(maxHealth, muteAudio: true);
        }
    }

    public void SetMaxHealth(float _nextMaxHealth)
    {
        maxHealth = _nextMaxHealth;
        Heal(_nextMaxHealth, muteAudio: true);
    }

    public void BackToInitHealth()
    {
        maxHealth = initMaxHealth;
        Heal(initMaxHealth, muteAudio: true);
    }

    public void HealToMax() => Heal(maxHealth, muteAudio: true);

    public void PlayDamageAudio(AudioClip? clip)
    {
        if (clip is not null)
        {
            AudioManager.Instance.PlaySFX(clip, audioSource);
        }
    }

    public void PlayHealAudio()
    {
        if (defaultHealClip is not null)
        {
            AudioManager.Instance.PlaySFX(defaultHealClip, audioSource);
        }
    }

    /// <summary>Debug aid: a 10-point hit.</summary>
    public void TestDamage() => TakeDamage(10f, false, null);

    /// <summary>Debug aid: a killing hit.</summary>
    public void TestDie() => TakeDamage(maxHealth, false, null);

    protected override void OnCreate()
    {
        maxHealth = healthPoints;
        initMaxHealth = healthPoints;
        audioSource = GetComponent<AudioSource>();
    }

    protected override void OnStart()
    {
        defaultDamageClip ??= LoadClip(DefaultDamageClipPath);
        defaultHealClip ??= LoadClip(DefaultHealClipPath);
    }

    private AudioClip? LoadClip(string path) =>
        World.Content.TryLoadAsset<AudioClip>(path, out var clip) ? clip : null;
}
