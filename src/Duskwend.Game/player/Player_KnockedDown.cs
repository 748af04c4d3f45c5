using Duskwend.Engine.Animation;
using Duskwend.Engine.Content;
using Duskwend.Game.Core;

namespace Duskwend.Game.Player;

/// <summary>Throws the hero to the ground for a while; he walks again once the getting-up clip reports him on his feet.</summary>
[NeedsComponent(typeof(CharacterLocomotion))]
[NeedsComponent(typeof(AnimationPlayer))]
public sealed class Player_KnockedDown : Engine.Core.Component
{
    public const string KnockedDownBool = "KnockedDown";
    public const string SweepFallState = "Sweep_Fall";
    public const string KipUpState = "Kip_Up";

    private static readonly int SweepFallHash = Animator.StringToHash(SweepFallState);
    private static readonly int KipUpHash = Animator.StringToHash(KipUpState);

    /// <summary>Seconds on the ground before getting up.</summary>
    public float knockedDownTime = 1f;

    private CharacterLocomotion locomotion = null!;

    public bool knockedDown { get; set; }

    private float knockDownTimer;

    private readonly int knockDownAnimBoolHash = Animator.StringToHash(KnockedDownBool);

    private AnimationPlayer animationPlayer = null!;
    private Health? health;

    public bool GetKnockedBool() => knockedDown;

    public void KnockDown()
    {
        if (knockedDown || animationPlayer.AnimationIsPlaying(SweepFallHash, 0) || animationPlayer.AnimationIsPlaying(KipUpHash, 0))
        {
            return;
        }

        animationPlayer.SetBool(knockDownAnimBoolHash, true);
        locomotion.ovverideTheMovement = true;
        knockedDown = true;
        knockDownTimer = knockedDownTime;
    }

    /// <summary>The getting-up clip's event, for a model whose Animator sits on the hero's root.</summary>
    public void KipUp_AnimEvent()
    {
        knockedDown = false;
        locomotion.ovverideTheMovement = false;
    }

    protected override void OnCreate()
    {
        locomotion = GetComponent<CharacterLocomotion>()!;
        animationPlayer = GetComponent<AnimationPlayer>()!;
        health = GetComponent<Health>();
    }

    protected override void OnStart() => health?.OnRevived.Subscribe(Health_OnRevived);

    // Dying on the ground cuts the getting-up clip before its event: a revived hero stands and walks.
    private void Health_OnRevived(object sender)
    {
        if (knockedDown)
        {
            animationPlayer.SetBool(knockDownAnimBoolHash, false);
            KipUp_AnimEvent();
        }
    }

    protected override void OnUpdate()
    {
        if (!knockedDown)
        {
            return;
        }

        if (knockDownTimer > 0f)
        {
            knockDownTimer -= Time.DeltaTime;
        }
        else
        {
            animationPlayer.SetBool(knockDownAnimBoolHash, false);
        }
    }
}
