using Duskwend.Engine.Audio;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Events;
using Duskwend.Game.Audio;
using Duskwend.Game.Player;

namespace Duskwend_AI;

/// <summary>
/// Receives the animation events of a melee enemy's clips on its model (the object with the animator):
/// the moment of impact, combo swings, footsteps and the knock-down chance of the heavy blows.
/// </summary>
public sealed class AI_AnimEvents : Component, IContentCheck, INamesEnemyAnimation
{
    public const string FootStepOnePath = "Sounds/Ground_Step1.wav";
    public const string FootStepTwoPath = "Sounds/Ground_Step2.wav";

    /// <summary>How far a footstep or swing on the enemy can be heard, world units.</summary>
    public const float HearingDistance = 15f;

    /// <summary>The model belongs to a melee enemy (shooters answer the impact themselves).</summary>
    public bool meleeBool = true;

    /// <summary>Deals the blows; the Melee of the nearest parent that has one when empty.</summary>
    public Melee? melee;

    /// <summary>The shooter whose shots and whip this model's events time; found among the parents when empty and not melee.</summary>
    public Generic_Shooter? shooter;

    /// <summary>The enemy's knock-down roll; found among the parents when empty, may be absent.</summary>
    public KnockDown_EnemyLogic? knockDownEnemy;

    public AudioClip? footStepOne;

    public AudioClip? footStepTwo;

    /// <summary>Swing sounds of a combo.</summary>
    public AudioClip[] comboSwings = [];

    /// <summary>Found among the parents when empty.</summary>
    public AudioSource? audioSource;

    /// <summary>Least seconds between two footstep sounds, both feet together.</summary>
    public float duration = 0.2f;

    /// <summary>Game time of the last footstep sound; none yet, so the first step always sounds.</summary>
    private float lastTimePlayed = float.NegativeInfinity;

    /// <summary>Raised after each impact event.</summary>
    public readonly GameEvent OnHit = new();

    public void Hit()
    {
        if (meleeBool)
        {
            melee?.MeleeAnimEvent();
        }
        else
        {
            shooter?.WhipAnimEvent();
        }

        OnHit.Raise(this);
    }

    /// <summary>The moment a shooter's shot leaves the muzzle.</summary>
    public void ShootAnimEvent()
    {
        if (melee is null)
        {
            shooter?.ShootAnimEvent();
        }
    }

    public void ComboSwingAnimEvent()
    {
        if (comboSwings.Length > 0)
        {
            AudioManager.Instance.PlaySFX(comboSwings[Random.Range(0, comboSwings.Length)], audioSource);
        }
    }

    public void FootR() => FootStep(footStepOne);

    public void FootL() => FootStep(footStepTwo);

    public void SetKnockChanceToMax() => knockDownEnemy?.SetKnockChanceToMax();

    public void SetKnockChanceToZero() => knockDownEnemy?.SetKnockChanceToZero();

    public void CheckContent(ContentCheck check)
    {
        if (meleeBool && melee is null && Object.GetComponentInParent<Melee>(includeInactive: true) is null)
        {
            check.Error(nameof(melee), "a melee enemy's model deals its blows through a Melee on a parent");
        }
    }

    public void AddAnimationNames(EnemyAnimationNames names)
    {
        var shooterHere = meleeBool ? null : shooter ?? Object.GetComponentInParent<Generic_Shooter>(includeInactive: true);
        var shoots = shooterHere is not null;

        // The wizard answers at arm's length with its area spell, not with a whip's hit.
        if (meleeBool || (shoots && shooterHere is not Wizard_Enemy))
        {
            names.Event(nameof(Hit));
        }

        if (shoots)
        {
            names.Event(nameof(ShootAnimEvent));
        }

        names.Event(nameof(FootR));
        names.Event(nameof(FootL));
        if (comboSwings.Length > 0)
        {
            names.Event(nameof(ComboSwingAnimEvent));
        }
    }

    protected override void OnCreate()
    {
        if (meleeBool)
        {
            melee ??= GetComponentInParent<Melee>();
        }
        else
        {
            shooter ??= GetComponentInParent<Generic_Shooter>();
        }

        knockDownEnemy ??= GetComponentInParent<KnockDown_EnemyLogic>();
        footStepOne ??= LoadClip(FootStepOnePath);
        footStepTwo ??= LoadClip(FootStepTwoPath);
        audioSource ??= GetComponentInParent<AudioSource>();
    }

    protected override void OnStart()
    {
        if (audioSource is not null)
        {
            audioSource.maxDistance = HearingDistance;
        }

        // The assassin's special step follows the Melee blow of the same impact.
        if (melee is not null && melee.GetComponent<AssasinEnemy>() is { } assassin)
        {
            OnHit.Subscribe(assassin.AI_AnimEvents_OnHit);
        }
    }

    private void FootStep(AudioClip? clip)
    {
        if (clip is null || Time.TimeF - lastTimePlayed < duration)
        {
            return;
        }

        if (audioSource is not null)
        {
            AudioManager.Instance.PlaySFX(clip, audioSource);
        }
        else
        {
            AudioManager.Instance.PlaySFX(clip);
        }

        lastTimePlayed = Time.TimeF;
    }

    private AudioClip? LoadClip(string path) => World.Content.TryLoadAsset<AudioClip>(path, out var clip) ? clip : null;
}
