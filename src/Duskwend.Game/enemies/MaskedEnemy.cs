using System.Collections;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Routines;
using Duskwend.Engine.UI;
using Duskwend.Game.Audio;
using Duskwend.Game.Core;
using Duskwend.Game.Progression;

namespace Duskwend_AI;

/// <summary>
/// A melee enemy that lies curled up asleep until the hero lingers near it or strikes it, rises through its
/// "WakeUp" clip and only then fights; every rest puts it back to sleep. Its close-combat manners
/// (<see cref="meleeEnemy"/>) stay switched off until the clip's wake-up event.
/// </summary>
[NeedsComponent(typeof(AI_Base))]
[NeedsComponent(typeof(AI_Movement))]
[NeedsComponent(typeof(GenericEnemyAnimation))]
[NeedsComponent(typeof(Health))]
[NeedsInScene(typeof(BonFireMenu), "falls asleep again on a rest")]
public sealed class MaskedEnemy : Component, INamesEnemyAnimation
{
    public const string WakeUpState = "WakeUp";
    public const string SleepName = "Sleep";

    /// <summary>Seconds from the wake-up clip's start until the enemy may walk again.</summary>
    public const float ResumeWalkingSeconds = 2.01f;

    /// <summary>The close-combat manners, off while asleep; the one on the same object when empty.</summary>
    public GenericMeleeEnemy? meleeEnemy;

    /// <summary>Seconds the hero must stay near after a rest before the sleeper rises by itself.</summary>
    public float wakeUpCountDown = 4f;

    /// <summary>The enemy's own health bar, shown once awake; may be empty.</summary>
    public CanvasGroup? healthBar;

    public AudioClip? wakeUpClip;

    private bool wokeUpByComingClose;

    private float wakeUpTimer;

    private GenericEnemyAnimation animationPlayer = null!;

    private AI_Base ai_Base = null!;

    private AI_Movement ai_Movement = null!;

    private Health health = null!;

    private AudioSource? audioSource;

    public readonly int wakeUpAnimationHash = Animator.StringToHash(WakeUpState);

    public readonly int sleepBackAnimationHash = Animator.StringToHash(SleepName);

    private readonly WaitSeconds resumeDelay = new(ResumeWalkingSeconds);

    private Routine? resumeRoutine;

    /// <summary>True while the sleeper lies asleep or is rising ("Sleep" or "WakeUp" plays).</summary>
    public bool IsAsleepOrWaking =>
        animationPlayer.AnimationIsPlaying(sleepBackAnimationHash) || animationPlayer.AnimationIsPlaying(wakeUpAnimationHash);

    /// <summary>Seconds of the hero's closeness still needed before the sleeper rises by itself.</summary>
    public float WakeUpTimer => wakeUpTimer;

    /// <summary>Rises now: the sound, the "WakeUp" clip, the health bar, and walking again after the clip.</summary>
    public void WakeUp()
    {
        if (wakeUpClip is not null)
        {
            AudioManager.Instance.PlaySFX(wakeUpClip, audioSource);
        }

        // A rest that found it already asleep leaves "Sleep" armed; it must not curl up a rising sleeper.
        animationPlayer.animator?.ResetTrigger(sleepBackAnimationHash);
        animationPlayer.PlayAnimRegardless(wakeUpAnimationHash);
        if (healthBar is not null)
        {
            healthBar.alpha = 1f;
        }

        wokeUpByComingClose = false;
        StopRoutine(resumeRoutine);
        resumeRoutine = StartRoutine(ResumeAfterWakeUp());
    }

    /// <summary>The wake-up clip's moment of standing: from here on the enemy fights.</summary>
    public void WakeUpAnimationEvent()
    {
        if (meleeEnemy is not null)
        {
            meleeEnemy.Enabled = true;
        }
    }

    public void AddAnimationNames(EnemyAnimationNames names)
    {
        names.State(SleepName);
        names.State(WakeUpState);
        names.Parameter(SleepName, AnimatorParameterType.Trigger);
        names.Event(nameof(WakeUpAnimationEvent));
    }

    protected override void OnCreate()
    {
        meleeEnemy ??= GetComponent<GenericMeleeEnemy>();
        animationPlayer = GetComponent<GenericEnemyAnimation>()!;
        ai_Base = GetComponent<AI_Base>()!;
        ai_Movement = GetComponent<AI_Movement>()!;
        health = GetComponent<Health>()!;
        audioSource = GetComponent<AudioSource>();
    }

    protected override void OnStart()
    {
        // Asleep: no evasion, rolling or facing until the clip says it stands.
        if (meleeEnemy is not null)
        {
            meleeEnemy.Enabled = false;
        }

        ai_Movement.Stop();
        health.OnDamaged.Subscribe(Health_OnDamaged);
        ai_Base.OnEnemyDetected.Subscribe(AI_Base_OnEnemyDetected);
        BonFireMenu.Instance?.OnSit.Subscribe(BonFireMenu_OnSit);
    }

    protected override void OnUpdate()
    {
        if (health.IsDead())
        {
            return;
        }

        var asleepOrWaking = IsAsleepOrWaking;
        if (asleepOrWaking)
        {
            // The brain chases as soon as it has a target: hold it in place while it sleeps or rises.
            ai_Movement.Stop();
        }

        if (!wokeUpByComingClose)
        {
            return;
        }

        if (!asleepOrWaking || !HeroStillNear())
        {
            // Awake already, or the hero walked off before the countdown ran out.
            wokeUpByComingClose = false;
            return;
        }

        if (animationPlayer.AnimationIsPlaying(wakeUpAnimationHash))
        {
            return;
        }

        if (wakeUpTimer <= 0f)
        {
            WakeUp();
            return;
        }

        wakeUpTimer -= Time.DeltaTime;
    }

    // The brain announces a target only once and then keeps it, so closeness is judged by the target
    // staying within the brain's detection sphere.
    private bool HeroStillNear() =>
        ai_Base.enemy is { } target && !target.IsDead() && Attack.CloseEnough(Transform, target.Transform, ai_Base.detectDistance);

    private IEnumerator ResumeAfterWakeUp()
    {
        yield return resumeDelay;
        resumeRoutine = null;
        ai_Movement.ContinueMovement();
    }

    private void Health_OnDamaged(object sender, bool passiveDamage) => WakeUp();

    private void AI_Base_OnEnemyDetected(object sender) => wokeUpByComingClose = true;

    private void BonFireMenu_OnSit(object sender)
    {
        if (meleeEnemy is not null)
        {
            meleeEnemy.Enabled = false;
        }

        wokeUpByComingClose = false;
        if (healthBar is not null)
        {
            healthBar.alpha = 0f;
        }

        StopRoutine(resumeRoutine);
        resumeRoutine = null;
        animationPlayer.SetTrigger(sleepBackAnimationHash);
        ai_Base.attack.attackTarget = null;
        ai_Movement.Stop();
        wakeUpTimer = wakeUpCountDown;
    }
}
