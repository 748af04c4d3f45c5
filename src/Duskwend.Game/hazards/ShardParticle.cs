using Duskwend.Engine.Audio;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Effects;
using Duskwend.Game.Audio;
using Duskwend.Game.Core;
using Duskwend.Game.Player;

namespace Duskwend.Game.Hazards;

/// <summary>
/// A burst of shards: a shard striking the hero knocks him down and hurts him. So that a burst hurts
/// whoever stands in it even where no single shard's path meets him, it carries a damage volume that is
/// live while the burst plays. Either way the hero is hit once per burst, however many shards strike him
/// over how many frames.
/// </summary>
[NeedsComponent(typeof(ParticleSystem))]
public sealed class ShardParticle : Component, IParticleCollisionReceiver, IContentCheck
{
    public float damage = 15f;

    /// <summary>Played on the shared effects source whenever shards strike something.</summary>
    public AudioClip? impactClip;

    /// <summary>Live while the burst plays; its damage is set to <see cref="damage"/>. Optional.</summary>
    public DamageTrigger? damageVolume;

    private ParticleSystem part = null!;

    private Player_KnockedDown? knockDownPlayer;

    private Health? health;

    private readonly List<ParticleCollisionEvent> collisionEvents = new(16);

    private bool wasPlaying;

    private float lastCycleTime;

    private bool hitThisBurst;

    /// <summary>The hero has been hit by the burst now playing (or the last one).</summary>
    public bool HitThisBurst => hitThisBurst;

    public void CheckContent(ContentCheck check)
    {
        if (damageVolume is not null && damageVolume.Object == Object)
        {
            check.Error(nameof(damageVolume), "the damage volume is switched off between bursts, so it must sit on another object (a child), not on the burst's own");
        }
    }

    public void OnParticleCollision(SceneObject other)
    {
        if (impactClip is not null)
        {
            AudioManager.Instance.PlaySFX(impactClip);
        }

        part.GetCollisionEvents(other, collisionEvents);
        for (var i = 0; i < collisionEvents.Count; i++)
        {
            var struck = collisionEvents[i].Object;
            if (!struck.CompareTag(Hazard.PlayerTag))
            {
                continue;
            }

            if (knockDownPlayer is null || health is null)
            {
                if (struck.GetComponent<Player_KnockedDown>() is not { } knock)
                {
                    continue;
                }

                knockDownPlayer = knock;
                health = struck.GetComponent<Health>();
            }

            if (!hitThisBurst)
            {
                knockDownPlayer.KnockDown();
                health?.TakeDamage(damage, false, null);
                EndBurstHit();
            }

            return;
        }
    }

    protected override void OnCreate()
    {
        part = GetComponent<ParticleSystem>()!;
        if (damageVolume is not null)
        {
            damageVolume.damage = damage;
            damageVolume.Object.SetActive(false);
        }
    }

    protected override void OnStart() => damageVolume?.OnHurt.Subscribe(DamageVolume_OnHurt);

    protected override void OnUpdate()
    {
        // A replay restarts the cycle even while the last burst's shards still fly: that is a new burst too.
        var playing = part.IsPlaying;
        var cycle = part.CycleTime;
        if (playing && (!wasPlaying || cycle < lastCycleTime))
        {
            hitThisBurst = false;
            damageVolume?.Object.SetActive(true);
        }
        else if (!playing && wasPlaying)
        {
            damageVolume?.Object.SetActive(false);
        }

        wasPlaying = playing;
        lastCycleTime = cycle;
    }

    private void DamageVolume_OnHurt(object sender, Health hurt)
    {
        if (hurt.GetComponent<Player_KnockedDown>() is { } knock)
        {
            knockDownPlayer ??= knock;
            knock.KnockDown();
        }

        health ??= hurt;
        EndBurstHit();
    }

    private void EndBurstHit()
    {
        hitThisBurst = true;
        damageVolume?.Object.SetActive(false);
    }
}
