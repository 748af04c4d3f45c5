using Duskwend.Engine.Audio;
using Duskwend.Engine.Core;
using Duskwend.Game.Audio;
using Duskwend_AI;

/// <summary>
/// Receives the medic's animation events on its model: the heal and the throw go to the medic, the footsteps
/// sound here.
/// </summary>
public sealed class MedicAnimEvents : Component, INamesEnemyAnimation
{
    /// <summary>The medic this model belongs to; the nearest among the parents when empty.</summary>
    public MedicEnemy? medicEnemy;

    /// <summary>The one on the same object when empty, else the nearest among the parents.</summary>
    public AudioSource? audioSource;

    /// <summary>Least seconds between two footstep sounds, both feet together.</summary>
    public float duration = 0.2f;

    public AudioClip? healClip;

    public AudioClip? footRClip;

    public AudioClip? footLClip;

    /// <summary>Game time of the last footstep sound; none yet, so the first step always sounds.</summary>
    private float lastTimePlayed = float.NegativeInfinity;

    public void HealAnimEvent()
    {
        if (healClip is not null)
        {
            AudioManager.Instance.PlaySFX(healClip, audioSource);
        }

        medicEnemy?.HealAnimEvent();
    }

    public void AttackAnimEvent() => medicEnemy?.ShootAnimEvent();

    public void FootR() => FootStep(footRClip);

    public void FootL() => FootStep(footLClip);

    public void AddAnimationNames(EnemyAnimationNames names)
    {
        names.Event(nameof(HealAnimEvent));
        names.Event(nameof(AttackAnimEvent));
        names.Event(nameof(FootR));
        names.Event(nameof(FootL));
    }

    protected override void OnCreate()
    {
        medicEnemy ??= GetComponentInParent<MedicEnemy>();
        audioSource ??= GetComponent<AudioSource>() ?? GetComponentInParent<AudioSource>();
    }

    private void FootStep(AudioClip? clip)
    {
        if (clip is null || Time.TimeF - lastTimePlayed < duration)
        {
            return;
        }

        AudioManager.Instance.PlaySFX(clip, audioSource);
        lastTimePlayed = Time.TimeF;
    }
}
