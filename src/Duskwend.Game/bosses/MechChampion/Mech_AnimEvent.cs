using Duskwend.Engine.Audio;
using Duskwend.Engine.Core;
using Duskwend.Game.Audio;

namespace Duskwend_AI;

/// <summary>
/// Receives the mech's animation events on its model: the shock, the punch and the rocket salvo go to the
/// machine; the punch's hit or miss and the footsteps sound here.
/// </summary>
public sealed class Mech_AnimEvent : Component, INamesEnemyAnimation
{
    /// <summary>The nearest among the parents when empty.</summary>
    public AudioSource? audioSource;

    /// <summary>The machine this model belongs to; the nearest among the parents when empty.</summary>
    public MechChampion? mechChampion;

    /// <summary>Loaded from "Sounds/Ground_Step1.wav" when empty.</summary>
    public AudioClip? footStepOne;

    /// <summary>Loaded from "Sounds/Ground_Step2.wav" when empty.</summary>
    public AudioClip? footStepTwo;

    public AudioClip? hitAudioClip;

    public AudioClip? missClip;

    /// <summary>Least seconds between two footstep sounds, both feet together.</summary>
    public float duration = 0.2f;

    private readonly FootstepLimiter footsteps = new();

    public void DamagePlayerAnimEvent()
    {
        if (mechChampion is null)
        {
            return;
        }

        var clip = mechChampion.DamagePlayerAnimEvent() ? hitAudioClip : missClip;
        if (clip is not null)
        {
            AudioManager.Instance.PlaySFX(clip, audioSource);
        }
    }

    public void ElectroHandAnimEvent() => mechChampion?.ElectroHandsAnimEvent();

    public void RocketAnimEvent() => mechChampion?.RocketLaunchEvent();

    public void FootR() => footsteps.Step(Time.TimeF, duration, footStepOne, audioSource);

    public void FootL() => footsteps.Step(Time.TimeF, duration, footStepTwo, audioSource);

    public void AddAnimationNames(EnemyAnimationNames names)
    {
        names.Blow(nameof(DamagePlayerAnimEvent));
        names.Blow(nameof(ElectroHandAnimEvent));
        names.Event(nameof(RocketAnimEvent));
        names.Event(nameof(FootR));
        names.Event(nameof(FootL));
    }

    protected override void OnCreate()
    {
        audioSource ??= GetComponentInParent<AudioSource>();
        mechChampion ??= GetComponentInParent<MechChampion>();
        footStepOne ??= LoadClip(AI_AnimEvents.FootStepOnePath);
        footStepTwo ??= LoadClip(AI_AnimEvents.FootStepTwoPath);
    }

    private AudioClip? LoadClip(string path) => World.Content.TryLoadAsset<AudioClip>(path, out var clip) ? clip : null;
}
