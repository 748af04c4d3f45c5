using System.Collections;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Content;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Rendering;
using Duskwend.Engine.Routines;
using Duskwend.Game.Audio;
using Duskwend.Game.Core;
using Duskwend.Game.Progression;

namespace Duskwend_AI;

/// <summary>
/// An assassin: see-through until it strikes or is struck. Its first impact out of hiding arms a doubled
/// blow for half a second; any damage or that impact reveals it until the next rest.
/// </summary>
[NeedsComponent(typeof(Attack))]
[NeedsInScene(typeof(BonFireMenu), "hides again on a rest")]
public sealed class AssasinEnemy : GenericMeleeEnemy
{
    /// <summary>How long the doubled damage lasts after the special blow.</summary>
    public const float DoubleDamageSeconds = 0.5f;

    private static readonly WaitSeconds DamageBackWait = new(DoubleDamageSeconds);

    /// <summary>The see-through look of body and knife.</summary>
    [Required]
    public Material? semiTransparent;

    /// <summary>The body's parts, as one.</summary>
    [Required]
    public RendererGroup? _renderer;

    [Required]
    public MeshRenderer? knife;

    public ParticleSystem? hitParticleSystem;

    public AudioClip? specialAttackAudio;

    public bool canDoSpecialAttack { get; private set; } = true;

    /// <summary>The body's look as found on creation (none: each part's own).</summary>
    private Material? opaque;

    private Attack attack = null!;

    // The knife keeps its own look when revealed; the body group puts each part's back.
    private Material? knifeOpaque;

    // What the doubled blow returns to: the damage as the hero's level scaled it, not the authored value.
    private float damageBeforeSpecial;

    /// <summary>The impact step, after the Melee blow of the same impact.</summary>
    public void HitAnimEvent()
    {
        if (canDoSpecialAttack)
        {
            hitParticleSystem?.Play();
            if (specialAttackAudio is not null)
            {
                AudioManager.Instance.PlaySFX(specialAttackAudio);
            }

            damageBeforeSpecial = attack.damage;
            attack.damage *= 2f;
            StartRoutine(SetDamageBack());
        }

        canDoSpecialAttack = false;
        BecomeOpaque();
    }

    public void BecomeSemiTransparent()
    {
        if (semiTransparent is null)
        {
            return;
        }

        _renderer?.SetMaterial(semiTransparent);
        knife?.SetMaterial(semiTransparent);
    }

    public void BecomeOpaque()
    {
        _renderer?.SetMaterial(opaque);
        if (knife is not null && knifeOpaque is not null)
        {
            knife.SetMaterial(knifeOpaque);
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        opaque = _renderer?.Material;
        knifeOpaque = knife is null ? null : new Material(knife.Material.color, knife.Material.emission, knife.Material.name);
        attack = GetComponent<Attack>()!;
    }

    protected override void OnStart()
    {
        health.OnDamaged.Subscribe(Health_OnDamaged);
        BonFireMenu.Instance?.OnSit.Subscribe(BonFireMenu_OnSit);
        BecomeSemiTransparent();
    }

    internal void AI_AnimEvents_OnHit(object sender) => HitAnimEvent();

    private IEnumerator SetDamageBack()
    {
        yield return DamageBackWait;
        attack.damage = damageBeforeSpecial;
    }

    private void Health_OnDamaged(object sender, bool passiveDamage)
    {
        canDoSpecialAttack = false;
        BecomeOpaque();
    }

    private void BonFireMenu_OnSit(object sender)
    {
        BecomeSemiTransparent();
        canDoSpecialAttack = true;
    }
}
