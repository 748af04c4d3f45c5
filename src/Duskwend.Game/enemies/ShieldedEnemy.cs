/*
 * Blocks with a shield, letting the animator state decide when the enemy is invulnerable. Evade
 * starts a block and its cooldown; OnUpdate counts that down, releases the Block parameter once it
 * has run out, and copies the shield state into the health before the base update. The health's
 * event for hits on an invulnerable body answers with sparks and sound.
 */
using Duskwend.Engine.Animation;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Effects;
using Duskwend.Game.Audio;

namespace Duskwend_AI;

/// <summary>
/// A shield bearer: instead of rolling it raises its shield against the hero's swings, at most once per
/// <see cref="maxBlockCD"/> seconds, and cannot be hurt while the shield is up; glancing blows throw sparks.
/// </summary>
public sealed class ShieldedEnemy : GenericMeleeEnemy
{
    public const string ShieldUpState = "ShieldUp";
    public const string BlockParameter = "Block";
    public const int SparkCount = 50;

    public ParticleSystem? sparks;

    /// <summary>Least seconds between two raised shields.</summary>
    public float maxBlockCD = 1.2f;

    public AudioClip? deflectClip;

    public readonly int shieldUpHash = Animator.StringToHash(ShieldUpState);
    public readonly int blockAnimBoolHash = Animator.StringToHash(BlockParameter);

    /// <summary>
    /// Seconds until another block may start; zero or less means ready.
    /// </summary>
    private float maxBlockTimer;

    public override void Evade()
    {
        if (enemyMeleeAnimPlayer is null || !enemyMeleeAnimPlayer.MeleeAnimationIsPlaying())
        {
            return;
        }

        if (animationPlayer.AnimationIsPlaying(shieldUpHash) || maxBlockTimer > 0f)
        {
            return;
        }

        maxBlockTimer = maxBlockCD;
        animationPlayer.SetBoolean(blockAnimBoolHash, true);
        animationPlayer.PlayAnimRegardless(shieldUpHash);
    }

    public override void AddAnimationNames(EnemyAnimationNames names)
    {
        names.State(ShieldUpState);
        names.Parameter(BlockParameter, AnimatorParameterType.Bool);
    }

    protected override void OnStart() => health.OnInvinsibleHit.Subscribe(Health_OnInvinsibleHit);

    protected override void OnUpdate()
    {
        if (maxBlockTimer > 0f)
        {
            maxBlockTimer -= Time.DeltaTime;
        }
        else
        {
            // Runs from the update after the timer reaches zero or below: with 1.2 and half-second
            // frames it goes 0.7, 0.2, -0.3, and the fourth update clears Block.
            animationPlayer.SetBoolean(blockAnimBoolHash, false);
        }

        overrideTheLook = animationPlayer.AttackAnimationIsPlaying();
        // Rewritten on each update from the state playing, not the timer, so protection can end
        // while the cooldown still runs.
        health.isInvinsible = animationPlayer.AnimationIsPlaying(shieldUpHash);
        base.OnUpdate();
    }

    private void Health_OnInvinsibleHit(object sender)
    {
        sparks?.Emit(SparkCount);
        if (deflectClip is not null)
        {
            AudioManager.Instance.PlaySFX(deflectClip, audioSource);
        }
    }
}
