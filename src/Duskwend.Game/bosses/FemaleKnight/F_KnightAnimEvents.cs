using Duskwend.Engine.Audio;
using Duskwend.Engine.Core;
using Duskwend.Game.Audio;

namespace Duskwend_AI;

/// <summary>
/// Receives the knight of the road's animation events on her model: the heavy blow, the shard burst and the
/// lighting of the flame go to the knight, with their sounds; the footsteps sound here.
/// </summary>
public sealed class F_KnightAnimEvents : Component, INamesEnemyAnimation
{
    /// <summary>The knight this model belongs to; the nearest among the parents when empty.</summary>
    public FemaleKnight? knight;

    public AudioClip? shardClip;

    public AudioClip? heavyAttackClip;

    /// <summary>Plays the blows' sounds; the nearest among the parents when empty.</summary>
    public AudioSource? audioSource;

    /// <summary>Least seconds between two footstep sounds, of either foot.</summary>
    public float duration = 0.2f;

    // Always the ground's own steps, whatever the scene says.
    private AudioClip? footStepOne;
    private AudioClip? footStepTwo;

    private readonly FootstepLimiter footsteps = new();

    public void HeavyAttackAnimEvent()
    {
        Play(heavyAttackClip);
        knight?.HeavyAttackAnimEvent();
    }

    public void ShardAnimEvent()
    {
        Play(shardClip);
        knight?.ShardAnimEvent();
    }

    public void FlameTurnOn() => knight?.FlameTurnOn();

    public void FootR() => footsteps.Step(Time.TimeF, duration, footStepOne, audioSource);

    public void FootL() => footsteps.Step(Time.TimeF, duration, footStepTwo, audioSource);

    public void AddAnimationNames(EnemyAnimationNames names)
    {
        names.Blow(nameof(HeavyAttackAnimEvent));
        names.Blow(nameof(ShardAnimEvent));
        // The flame hurts as soon as it is lit: its wind-up is held to a blow's, and the fighter reads it so.
        names.Blow(nameof(FlameTurnOn));
        names.Event(nameof(FootR));
        names.Event(nameof(FootL));
    }

    protected override void OnCreate()
    {
        knight ??= GetComponentInParent<FemaleKnight>();
        audioSource ??= GetComponentInParent<AudioSource>();
        footStepOne = LoadClip(AI_AnimEvents.FootStepOnePath);
        footStepTwo = LoadClip(AI_AnimEvents.FootStepTwoPath);
    }

    private AudioClip? LoadClip(string path) => World.Content.TryLoadAsset<AudioClip>(path, out var clip) ? clip : null;

    private void Play(AudioClip? clip)
    {
        if (clip is not null)
        {
            AudioManager.Instance.PlaySFX(clip, audioSource);
        }
    }
}
