using Duskwend.Engine.Audio;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Effects;
using Duskwend.Game.Audio;

namespace Duskwend_AI;

/// <summary>
/// Receives the butcher model's animation events and passes them on to the butcher, adding each one's sound
/// and, for the slam, the shock ring and the dust.
/// </summary>
public sealed class Butcher_AnimEvent : Component, INamesEnemyAnimation
{
    /// <summary>The audio source found in the parents when empty.</summary>
    public AudioSource? audioSource;

    /// <summary>The butcher found in the parents when empty.</summary>
    public Butcher? butcher;

    public AudioClip? hitOnGroundClip;

    public AudioClip? hitClip;

    public AudioClip? jumpBackClip;

    public AudioClip? footStepOne;

    public AudioClip? footStepTwo;

    /// <summary>Least seconds between two footstep sounds of either foot.</summary>
    public float duration = 0.5f;

    /// <summary>Burst where the cleaver meets the ground: a ring running out along the floor.</summary>
    public ParticleSystem? slamRing;

    /// <summary>Burst of dust thrown up by the slam.</summary>
    public ParticleSystem? slamDust;

    public int slamRingParticles = 140;

    public int slamDustParticles = 40;

    // Counted from the world's start: no step sounds in its first `duration` seconds.
    private readonly FootstepLimiter footsteps = new(lastStep: 0f);

    public void AddAnimationNames(EnemyAnimationNames names)
    {
        names.Event("EatStart");
        names.Event("EatAnimEvent");
        names.Event("Hit");
        names.Blow("HitOnGround");
        names.Event("JumpBackAnimEvent");
        names.Event("FootR");
        names.Event("FootL");
    }

    public void EatStart() => butcher?.EatAnimStart();

    public void EatAnimEvent() => butcher?.EatAnimEvent();

    public void Hit()
    {
        Play(hitClip);
        butcher?.DamagePlayer();
    }

    public void HitOnGround()
    {
        Play(hitOnGroundClip);
        slamRing?.Emit(slamRingParticles);
        slamDust?.Emit(slamDustParticles);
        butcher?.HitOnGroundAnimEvent();
    }

    public void JumpBackAnimEvent()
    {
        Play(jumpBackClip);
        butcher?.JumpBackAnimEvent();
    }

    public void FootR() => footsteps.Step(Time.TimeF, duration, footStepOne, audioSource);

    public void FootL() => footsteps.Step(Time.TimeF, duration, footStepTwo, audioSource);

    protected override void OnCreate()
    {
        audioSource ??= GetComponentInParent<AudioSource>();
        butcher ??= GetComponentInParent<Butcher>();
    }

    private void Play(AudioClip? clip)
    {
        if (clip is not null)
        {
            AudioManager.Instance.PlaySFX(clip, audioSource);
        }
    }
}
