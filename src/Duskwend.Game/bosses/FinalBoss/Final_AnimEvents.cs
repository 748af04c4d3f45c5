using Duskwend.Engine.Audio;
using Duskwend.Engine.Core;
using Duskwend.Game.Audio;

namespace Duskwend_AI;

/// <summary>
/// Receives the final boss's animation events on its model: each throw and the heavy blow sound here and go
/// on to the boss; the footsteps sound here, at most one every <see cref="duration"/> seconds.
/// </summary>
public sealed class Final_AnimEvents : Component, INamesEnemyAnimation
{
    /// <summary>The boss this model belongs to; the one on this object or its parents when empty.</summary>
    public FinalBoss? finalBoss;

    /// <summary>The nearest among the parents when empty.</summary>
    public AudioSource? audioSource;

    public AudioClip? throwExplosiveClip;

    public AudioClip? throwPoisonClip;

    public AudioClip? hitClip;

    /// <summary>Least seconds between two footstep sounds, both feet together.</summary>
    public float duration = 0.2f;

    private readonly FootstepLimiter footsteps = new();

    private AudioClip? footStepOne;
    private AudioClip? footStepTwo;

    public void ThrowExplosiveAnimEvent()
    {
        PlayClipIfNotNull(throwExplosiveClip);
        finalBoss?.ThrowExplosiveEvent();
    }

    public void Hit()
    {
        PlayClipIfNotNull(hitClip);
        finalBoss?.HeavyAttackAnimEvent();
    }

    public void ShootAnimEvent()
    {
        PlayClipIfNotNull(throwPoisonClip);
        finalBoss?.ThrowPoisonAnimationEvent();
    }

    public void FootR() => footsteps.Step(Time.TimeF, duration, footStepOne, audioSource);

    public void FootL() => footsteps.Step(Time.TimeF, duration, footStepTwo, audioSource);

    public void PlayClipIfNotNull(AudioClip? clip)
    {
        if (clip is not null)
        {
            AudioManager.Instance.PlaySFX(clip, audioSource);
        }
    }

    public void AddAnimationNames(EnemyAnimationNames names)
    {
        names.Event(nameof(ThrowExplosiveAnimEvent));
        names.Event(nameof(Hit));
        names.Event(nameof(ShootAnimEvent));
        names.Event(nameof(FootR));
        names.Event(nameof(FootL));
    }

    protected override void OnCreate()
    {
        finalBoss ??= GetComponent<FinalBoss>() ?? GetComponentInChildren<FinalBoss>() ?? GetComponentInParent<FinalBoss>();
        audioSource ??= GetComponentInParent<AudioSource>();
        footStepOne = LoadClip(AI_AnimEvents.FootStepOnePath);
        footStepTwo = LoadClip(AI_AnimEvents.FootStepTwoPath);
    }

    private AudioClip? LoadClip(string path) => World.Content.TryLoadAsset<AudioClip>(path, out var clip) ? clip : null;
}
