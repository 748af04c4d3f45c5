using Duskwend.Engine.Audio;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Game.Audio;
using Duskwend.Game.Core;

namespace Duskwend.Game.Player;

/// <summary>
/// On the hero's visual model, next to his Animator: receives the animation events of his clips (the hit
/// frame, footsteps, the self-heal, the weapon and sword-trail switches, getting up) and passes them on.
/// </summary>
public sealed class Player_AnimEvents : Component, IContentCheck
{
    public const string FootStepOnePath = "Sounds/Ground_Step1.wav";
    public const string FootStepTwoPath = "Sounds/Ground_Step2.wav";

    /// <summary>Health given back by the "HealMyself" event.</summary>
    public const float SelfHealAmount = 15f;

    /// <summary>The hero's melee; the one among the parents when empty.</summary>
    public Melee? melee;

    /// <summary>The sword, shown by "TurnOnTheWeapon".</summary>
    public SceneObject? weapon;

    public Health? health;

    public AudioSource? audioSource;

    public AudioClip? footStepOne;

    public AudioClip? footStepTwo;

    /// <summary>Minimum seconds between two footstep sounds of either foot.</summary>
    public float duration = 0.2f;

    public SceneObject? swordTrail;

    public Player_KnockedDown? knockedDown;

    /// <summary>The hero's use of objects; the one next to the melee when empty.</summary>
    public InteractionLogic_Player? playerInteraction;

    private double lastTimePlayed = double.NegativeInfinity;

    public void CheckContent(ContentCheck check)
    {
        if (melee is null && Object.GetComponentInParent<Melee>(includeInactive: true) is null)
        {
            check.Error(nameof(melee), "the hero's animation events deal their blows through a Melee on this object or a parent");
        }
    }

    /// <summary>The blade meets: the trail goes off and the blow is dealt.</summary>
    public void Hit()
    {
        TurnOffTheSwordTrail();
        melee?.MeleeAnimEvent();
    }

    public void TurnOffTheSwordTrail() => swordTrail?.SetActive(false);

    public void HealMyself() => health?.Heal(SelfHealAmount, muteAudio: false);

    public void TurnOnTheWeapon() => weapon?.SetActive(true);

    public void FootR() => FootStep(footStepOne);

    public void FootL() => FootStep(footStepTwo);

    /// <summary>Near the end of getting up: the hero is on his feet and may walk again.</summary>
    public void KipUp_AnimEvent() => knockedDown?.KipUp_AnimEvent();

    /// <summary>The end frame of an interaction clip (kicking a chest open).</summary>
    public void PlayerInteraction() => playerInteraction?.AnimationEvent();

    protected override void OnCreate()
    {
        melee ??= GetComponentInParent<Melee>();
        if (melee is not null)
        {
            health ??= melee.GetComponent<Health>();
            audioSource ??= melee.GetComponent<AudioSource>();
            knockedDown ??= melee.GetComponent<Player_KnockedDown>();
            playerInteraction ??= melee.GetComponent<InteractionLogic_Player>();
        }
    }

    protected override void OnStart()
    {
        swordTrail?.SetActive(false);
        footStepOne ??= LoadClip(FootStepOnePath);
        footStepTwo ??= LoadClip(FootStepTwoPath);
    }

    private void FootStep(AudioClip? clip)
    {
        var now = Time.Time;
        if (now - lastTimePlayed < duration)
        {
            return;
        }

        if (clip is not null)
        {
            AudioManager.Instance.PlaySFX(clip, audioSource);
        }

        lastTimePlayed = now;
    }

    private AudioClip? LoadClip(string path) =>
        World.Content.TryLoadAsset<AudioClip>(path, out var clip) ? clip : null;
}
