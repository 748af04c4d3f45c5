using System.Globalization;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Game.Audio;
using Duskwend.Game.Core;

namespace Duskwend_AI;

/// <summary>
/// Drives a regular enemy's animation controller from its other components: the run flag from the
/// movement's start and stop events, attack requests into attacks and combos, damage into a hurt state,
/// death into one of two deaths, revival into the revive trigger. It never waits for a state to end:
/// which state plays next is the controller's business.
/// </summary>
[NeedsComponent(typeof(AI_Movement))]
[NeedsComponent(typeof(Health))]
[NeedsComponent(typeof(Attack))]
public class GenericEnemyAnimation : Component, IContentCheck, INamesEnemyAnimation
{
    /// <summary>The format of the ordinary attack states' names, filled with 1 … N.</summary>
    public const string AttackStateFormat = "Attack{0}";

    public static readonly int IdleHash = Animator.StringToHash("Idle");
    public static readonly int RunHash = Animator.StringToHash("Run");

    /// <summary>The controller; the first one on the object or its children when empty.</summary>
    public Animator? animator;

    /// <summary>Attack requests play melee attacks when true; ranged enemies answer them otherwise.</summary>
    public bool melee = true;

    /// <summary>Whether this enemy has a "Combo" attack.</summary>
    public bool hasCombo;

    /// <summary>Seconds between two combo decisions.</summary>
    public float comboCD = 4f;

    /// <summary>The number of ordinary attack states, Attack1 … AttackN.</summary>
    public int numberOfAttackAnims = 2;

    /// <summary>Swing sounds, one at random per attack.</summary>
    public AudioClip[] attackClips = [];

    /// <summary>Shot sounds.</summary>
    public AudioClip[] shootClips = [];

    /// <summary>Death cries.</summary>
    public AudioClip[] deathClips = [];

    public readonly int isRunningAnimationHash = Animator.StringToHash("IsRunning");
    public readonly int deathOneHash = Animator.StringToHash("Death1");
    public readonly int deathTwoHash = Animator.StringToHash("Death2");
    public readonly int reviveTrigger = Animator.StringToHash("Revive");
    public readonly int shootHash = Animator.StringToHash("Shoot");
    public readonly int shooterWhipHash = Animator.StringToHash("ShooterWhip");
    public readonly int comboHash = Animator.StringToHash("Combo");
    public readonly int hurtOneHash = Animator.StringToHash("Hurt");
    public readonly int hurtTwoHash = Animator.StringToHash("Hurt2");
    public readonly int attackAnimSpeedHash = Animator.StringToHash("AttackAnimSpeed");

    private AI_Movement movement = null!;

    private AudioSource? audioSource;

    private Health health = null!;

    public Attack attack { get; private set; } = null!;

    /// <summary>The number of the next ordinary attack, 1 … N.</summary>
    public int animCount { get; private set; } = 1;

    /// <summary>Game time of the last combo decision.</summary>
    public float lastPlayedCombo { get; private set; }

    // Names and hashes of Attack1 … AttackN, made once so that attacking builds no text.
    private int[] attackHashes = [];

    /// <summary>The shooter on the same object, looked up before the first frame; absent on other kinds.</summary>
    public Generic_Shooter? shooterScript { get; private set; }

    /// <summary>The object has a <see cref="Generic_Shooter"/>: attack requests take the shooter's path.</summary>
    public bool ranged { get; private set; }

    /// <summary>The names of the ordinary attack states this enemy uses.</summary>
    public static string AttackStateName(int number) => string.Format(CultureInfo.InvariantCulture, AttackStateFormat, number);

    /// <summary>True when the current state of layer 0 is one of the ordinary attacks.</summary>
    public bool AttackAnimationIsPlaying()
    {
        if (animator is null)
        {
            return false;
        }

        for (var i = 0; i < attackHashes.Length; i++)
        {
            if (animator.IsCurrentState(attackHashes[i], 0))
            {
                return true;
            }
        }

        return false;
    }

    public bool AnimationIsPlaying(string anim, int _layer) => animator is not null && animator.IsCurrentState(anim, _layer);

    public bool AnimationIsPlaying(int anim, int _layer = 0) => animator is not null && animator.IsCurrentState(anim, _layer);

    /// <summary>Plays the state only from "Idle".</summary>
    public void PlayAnimation(string anim) => PlayAnimation(Animator.StringToHash(anim));

    /// <summary>Plays the state only from "Idle".</summary>
    public void PlayAnimation(int anim)
    {
        if (AnimationIsPlaying(IdleHash))
        {
            animator!.Play(anim);
        }
    }

    public void PlayAnimRegardless(string anim) => animator?.Play(anim);

    public void PlayAnimRegardless(int anim) => animator?.Play(anim);

    public void SetBoolean(int boolInt, bool boolVal) => animator?.SetBool(boolInt, boolVal);

    public void SetTrigger(int trigger) => animator?.SetTrigger(trigger);

    public bool CanPlayCombo() => Time.TimeF >= lastPlayedCombo + comboCD;

    /// <summary>Starts the next ordinary attack of the cycle, only from "Idle".</summary>
    public void TryPlayMeleeAnimation()
    {
        if (!AnimationIsPlaying(IdleHash))
        {
            return;
        }

        animator!.Play(attackHashes[animCount - 1]);
        PlayRandom(attackClips);
        animCount = animCount >= attackHashes.Length ? 1 : animCount + 1;
    }

    /// <summary>A hurt state at once, whatever plays.</summary>
    public virtual void PlayHealthDamagedAnims() => PlayAnimRegardless(Random.Value >= 0.5f ? hurtOneHash : hurtTwoHash);

    public virtual void MeleeAnims()
    {
        if (hasCombo)
        {
            if (CanPlayCombo())
            {
                if (AnimationIsPlaying(IdleHash) || AnimationIsPlaying(RunHash))
                {
                    PlayAnimRegardless(comboHash);
                }

                // The decision is spent either way: the next chance is a whole cooldown away.
                lastPlayedCombo = Time.TimeF;
                return;
            }

            if (AnimationIsPlaying(comboHash))
            {
                return;
            }
        }

        TryPlayMeleeAnimation();
    }

    /// <summary>
    /// The answer of a ranged enemy, asked again on every request: "Shoot" in the shooter's ranged mode,
    /// "ShooterWhip" in its close mode. An enemy without a shooter ignores the request.
    /// </summary>
    public virtual void RangedEnemyAnims()
    {
        if (!ranged)
        {
            return;
        }

        // The request comes every frame in reach; a state already playing goes on, and its sound is
        // played only when it starts, once a shot or a blow.
        var (state, clips) = shooterScript!.ranged ? (shootHash, shootClips) : (shooterWhipHash, attackClips);
        if (!AnimationIsPlaying(state))
        {
            PlayRandom(clips);
        }

        PlayAnimRegardless(state);
    }

    public virtual void CheckContent(ContentCheck check)
    {
        if (numberOfAttackAnims < 1)
        {
            check.Error(nameof(numberOfAttackAnims), "an enemy needs at least one attack state");
        }

        var found = animator ?? Object.GetComponentInChildren<Animator>(includeInactive: true);
        if (found is null)
        {
            check.Error(nameof(animator), "GenericEnemyAnimation needs an Animator on the object or its children");
            return;
        }

        EnemyAnimationNames.Check(check, nameof(animator), Object, found);
    }

    public virtual void AddAnimationNames(EnemyAnimationNames names)
    {
        names.State("Idle");
        names.State("Run");
        for (var i = 1; i <= numberOfAttackAnims; i++)
        {
            names.State(AttackStateName(i));
        }

        names.State("Death1");
        names.State("Death2");
        names.Parameter("IsRunning", AnimatorParameterType.Bool);
        names.Parameter("Revive", AnimatorParameterType.Trigger);
        if (hasCombo)
        {
            names.State("Combo");
        }

        if (PlaysHurt)
        {
            names.State("Hurt");
            names.State("Hurt2");
        }
    }

    /// <summary>Whether damage plays a hurt state (big enemies shrug it off).</summary>
    protected virtual bool PlaysHurt => true;

    protected override void OnCreate()
    {
        movement = GetComponent<AI_Movement>()!;
        attack = GetComponent<Attack>()!;
        audioSource = GetComponent<AudioSource>();
        health = GetComponent<Health>()!;
        animator ??= GetComponentInChildren<Animator>();
        attackHashes = new int[Math.Max(1, numberOfAttackAnims)];
        for (var i = 0; i < attackHashes.Length; i++)
        {
            attackHashes[i] = Animator.StringToHash(AttackStateName(i + 1));
        }
    }

    protected override void OnStart()
    {
        movement.OnUnitStartMoving.Subscribe(AI_Movement_OnUnitStartMoving);
        movement.OnUnitStopMoving.Subscribe(AI_Movement_OnUnitStopMoving);
        attack.AttackEvent.Subscribe(Attack_AttackEvent);
        health.OnDead.Subscribe(Health_OnDead);
        health.OnRevived.Subscribe(Health_OnRevived);
        health.OnDamaged.Subscribe(Health_OnDamaged);
        if (GetComponent<BerserkerEnemy>() is { } berserker)
        {
            berserker.OnRage.Subscribe(BerserkerEnemy_OnRage);
            berserker.OnRageEnd.Subscribe(BerserkerEnemy_OnRageEnd);
        }

        shooterScript = GetComponent<Generic_Shooter>();
        ranged = shooterScript is not null;
    }

    private void BerserkerEnemy_OnRage(object sender) => animator?.SetFloat(attackAnimSpeedHash, 2f);

    private void BerserkerEnemy_OnRageEnd(object sender) => animator?.SetFloat(attackAnimSpeedHash, 1f);

    private void AI_Movement_OnUnitStartMoving(object sender) => SetBoolean(isRunningAnimationHash, true);

    private void AI_Movement_OnUnitStopMoving(object sender) => SetBoolean(isRunningAnimationHash, false);

    private void Attack_AttackEvent(object sender)
    {
        if (melee)
        {
            MeleeAnims();
        }
        else
        {
            RangedEnemyAnims();
        }
    }

    private void Health_OnDead(object sender)
    {
        PlayAnimRegardless(Random.Value > 0.5f ? deathOneHash : deathTwoHash);
        PlayRandom(deathClips);
    }

    private void Health_OnRevived(object sender) => SetTrigger(reviveTrigger);

    private void Health_OnDamaged(object sender, bool passiveDamage) => PlayHealthDamagedAnims();

    protected void PlayRandom(AudioClip[] clips)
    {
        if (clips.Length > 0)
        {
            AudioManager.Instance.PlaySFX(clips[Random.Range(0, clips.Length)], audioSource);
        }
    }
}
