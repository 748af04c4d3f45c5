using Duskwend.Engine.Audio;
using Duskwend.Engine.Content;
using Duskwend.Engine.Events;
using Duskwend.Engine.Rendering;
using Duskwend.Game.Audio;
using Duskwend.Game.Progression;

namespace Duskwend_AI;

/// <summary>
/// A berserker: if the first blow it takes (after creation or a rest) leaves it at or below
/// <see cref="hpToActivateRage"/>, it rages for <see cref="rageDuration"/> seconds: invulnerable, twice as
/// fast, attacking at double speed, never rolling.
/// </summary>
[NeedsInScene(typeof(BonFireMenu), "is re-armed on a rest")]
public sealed class BerserkerEnemy : GenericMeleeEnemy
{
    [Required]
    public Material? rageMaterial;

    /// <summary>The body's parts, as one.</summary>
    [Required]
    public RendererGroup? myRenderer;

    /// <summary>Absolute health at or below which the first blow starts the rage.</summary>
    public float hpToActivateRage = 20f;

    public float rageDuration = 3f;

    public AudioClip? berserkStageAudioClip;

    public bool rageMode { get; private set; }

    public bool wasAlreadyInRage { get; private set; }

    private float rageTimer;

    /// <summary>The body's look before the first frame (none: each part's own).</summary>
    private Material? initMaterial;

    public readonly GameEvent OnRage = new();

    public readonly GameEvent OnRageEnd = new();

    public override void AddAnimationNames(EnemyAnimationNames names)
    {
        base.AddAnimationNames(names);
        names.Parameter("AttackAnimSpeed", Duskwend.Engine.Animation.AnimatorParameterType.Float);
    }

    public override void Evade()
    {
        if (!rageMode)
        {
            base.Evade();
        }
    }

    public override void RollAnimFunc()
    {
        if (!rageMode)
        {
            base.RollAnimFunc();
        }
    }

    public void BackToNormal()
    {
        myRenderer?.SetMaterial(initMaterial);
        rageMode = false;
        ai_Movement.SetAgentSpeed(ai_Movement.InitSpeed);
        health.isInvinsible = false;
        OnRageEnd.Raise(this);
    }

    protected override void OnStart()
    {
        initMaterial = myRenderer?.Material;
        health.OnDamaged.Subscribe(Health_OnDamaged);
        BonFireMenu.Instance?.OnSit.Subscribe(BonFireMenu_OnSit);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (rageTimer > 0f)
        {
            rageTimer -= Time.DeltaTime;
        }
        else
        {
            BackToNormal();
        }
    }

    private void Health_OnDamaged(object sender, bool passiveDamage)
    {
        if (wasAlreadyInRage)
        {
            return;
        }

        if (health.HealthPoints <= hpToActivateRage)
        {
            if (rageMaterial is not null)
            {
                myRenderer?.SetMaterial(rageMaterial);
            }

            if (berserkStageAudioClip is not null)
            {
                AudioManager.Instance.PlaySFX(berserkStageAudioClip, audioSource);
            }

            rageMode = true;
            rageTimer = rageDuration;
            health.isInvinsible = true;
            ai_Movement.SetAgentSpeed(ai_Movement.InitSpeed * 2f);
            OnRage.Raise(this);
        }

        wasAlreadyInRage = true;
    }

    private void BonFireMenu_OnSit(object sender)
    {
        BackToNormal();
        wasAlreadyInRage = false;
    }
}
