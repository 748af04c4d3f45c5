using Duskwend.Engine.Audio;
using Duskwend.Engine.Core;
using Duskwend.Game.Audio;

namespace Duskwend_AI;

/// <summary>
/// Receives the corrupted knight's animation events on its model: the combo's hits and end, the heavy blow
/// and the footsteps.
/// </summary>
public sealed class Corrupted_Knight_Anim_Event : Component, INamesEnemyAnimation
{
    /// <summary>The knight this model belongs to; the nearest among the parents when empty.</summary>
    public CorruptedKnight? knight;

    /// <summary>Plays the blows' sounds; the one on the same object when empty.</summary>
    public AudioSource? audioSource;

    public AudioClip? footStepOne;

    public AudioClip? footStepTwo;

    public AudioClip? heavyAttackClip;

    public AudioClip? swingClip;

    /// <summary>Least seconds between two footstep sounds, of either foot.</summary>
    public float duration = 0.2f;

    private readonly FootstepLimiter footsteps = new();

    /// <summary>A combo hit: the blade swings whether it finds the hero or not.</summary>
    public void DamagePlayer()
    {
        knight?.ComboHit();
        Play(swingClip);
    }

    public void HeavyAttack()
    {
        Play(heavyAttackClip);
        knight?.HeavyAttackAnimEvent();
    }

    public void ComboAnimEvent() => knight?.ComboAnimEvent();

    // The steps sound through the shared effects source, not the blows' own.
    public void FootR() => footsteps.Step(Time.TimeF, duration, footStepOne, source: null);

    public void FootL() => footsteps.Step(Time.TimeF, duration, footStepTwo, source: null);

    public void AddAnimationNames(EnemyAnimationNames names)
    {
        names.Blow(nameof(DamagePlayer));
        names.Blow(nameof(HeavyAttack));
        names.Event(nameof(ComboAnimEvent));
        names.Event(nameof(FootR));
        names.Event(nameof(FootL));
    }

    protected override void OnCreate()
    {
        knight ??= GetComponentInParent<CorruptedKnight>();
        audioSource ??= GetComponent<AudioSource>();
    }

    private void Play(AudioClip? clip)
    {
        if (clip is not null)
        {
            AudioManager.Instance.PlaySFX(clip, audioSource);
        }
    }
}
