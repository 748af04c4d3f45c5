using Duskwend.Engine.Animation;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Game.Audio;
using Duskwend.Game.Core;

namespace Duskwend.Game.Player;

/// <summary>
/// The hero's animation front end. Every action of the hero asks here to start its clip, and is let
/// through only while the hero stands or walks, so a swing, a roll and a block impact never cut into
/// each other. Plays death and revival by itself.
/// </summary>
[NeedsComponent(typeof(Health))]
public sealed class AnimationPlayer : Engine.Core.Component, IContentCheck
{
    /// <summary>Every base-layer state the hero's components start or test, besides the attack cycle.</summary>
    public static readonly IReadOnlyList<string> BaseStates =
    [
        LocomotionState, CharacterLocomotion.RollState, CharacterLocomotion.EvadeState, Player_KnockedDown.SweepFallState,
        Player_KnockedDown.KipUpState, HurtAnims_Player.HurtOneState, HurtAnims_Player.HurtTwoState, DeathOneState, DeathTwoState,
        KickState,
    ];

    /// <summary>Every animation event the hero's receiver acts on.</summary>
    public static readonly IReadOnlyList<string> HeroEvents =
    [
        "Hit", "FootR", "FootL", "HealMyself", "TurnOnTheWeapon", "TurnOffTheSwordTrail", "KipUp_AnimEvent",
        "PlayerInteraction",
    ];

    public const string LocomotionState = "Locomotion";
    public const string BlockState = "Block";
    public const string ReviveTriggerName = "Revive";
    public const string DeathOneState = "Death1";
    public const string DeathTwoState = "Death2";

    /// <summary>The default interaction clip: kicking a thing open.</summary>
    public const string KickState = "Kick";

    private static readonly int LocomotionHash = Animator.StringToHash(LocomotionState);
    private static readonly int BlockHash = Animator.StringToHash(BlockState);

    /// <summary>The hero's instance.</summary>
    public static AnimationPlayer? Instance => World.Running?.Services.Get<AnimationPlayer>();

    /// <summary>The hero's animation controller; the first among the children when empty.</summary>
    public Animator? animator;

    /// <summary>Sounds of a blocked hit; one at random.</summary>
    public List<AudioClip> deflectClips = [];

    private bool isBusy;

    private readonly int reviveTrigger = Animator.StringToHash(ReviveTriggerName);

    private readonly int deathOneHash = Animator.StringToHash(DeathOneState);

    private readonly int deathTwoHash = Animator.StringToHash(DeathTwoState);

    private Health health = null!;

    private AudioSource? audioSource;

    /// <summary>Layer 0 only from "Locomotion", layer 1 only from "Block"; plays the state on whichever layer holds it.</summary>
    public bool TryPlayAnimation(int anim, bool setBusy, int layer)
    {
        var allowed = layer switch
        {
            0 => AnimationIsPlaying(LocomotionHash, 0),
            1 => AnimationIsPlaying(BlockHash, 1),
            _ => false,
        };
        if (!allowed)
        {
            return false;
        }

        PlayAnimationRegardless(anim, setBusy);
        return true;
    }

    public bool TryPlayAnimation(string anim, bool setBusy, int layer) => TryPlayAnimation(Animator.StringToHash(anim), setBusy, layer);

    public void PlayAnimationRegardless(int anim, bool setBusy)
    {
        animator?.Play(anim);
        if (setBusy)
        {
            isBusy = true;
        }
    }

    public void PlayAnimationRegardless(string anim, bool setBusy) => PlayAnimationRegardless(Animator.StringToHash(anim), setBusy);

    public bool AnimationIsPlaying(string anim, int _layer) => AnimationIsPlaying(Animator.StringToHash(anim), _layer);

    public bool AnimationIsPlaying(int anim, int _layer)
    {
        animator ??= GetComponentInChildren<Animator>();
        return animator is not null && animator.IsCurrentState(anim, _layer);
    }

    public void SetBool(int hash, bool value) => animator?.SetBool(hash, value);

    public void SetBool(string name, bool value) => animator?.SetBool(name, value);

    public void SetLayerWeight(int layer, int weight) => animator?.SetLayerWeight(layer, weight);

    public bool IsBusy() => isBusy;

    public void SetIsBusy(bool value) => isBusy = value;

    public void PlayDeflectAudio()
    {
        if (deflectClips.Count == 0)
        {
            return;
        }

        AudioManager.Instance.PlaySFX(deflectClips[Random.Range(0, deflectClips.Count)], audioSource);
    }

    /// <summary>
    /// The hero's code starts and tests its states by name: a controller that lacks one would leave him
    /// stuck (no roll, no getting up), so every name is checked before the scene runs.
    /// </summary>
    public void CheckContent(ContentCheck check)
    {
        var controller = (animator ?? Object.GetComponentInChildren<Animator>(includeInactive: true))?.controller;
        if (controller is null)
        {
            check.Error(nameof(animator), "the hero needs an Animator with a controller on this object or a child");
            return;
        }

        foreach (var state in BaseStates)
        {
            RequireState(check, controller, state, 0);
        }

        var attacks = Object.GetComponent<MeleeAnimPlayer>()?.numberOfAnims ?? 0;
        for (var i = 1; i <= attacks; i++)
        {
            RequireState(check, controller, string.Format(System.Globalization.CultureInfo.InvariantCulture, MeleeAnimPlayer.AttackStateFormat, i), 0);
        }

        RequireState(check, controller, BlockState, 1);
        RequireState(check, controller, Player_BlockAttacks.BlockImpactState, 1);
        RequireParameter(check, controller, ReviveTriggerName, AnimatorParameterType.Trigger);
        RequireParameter(check, controller, Player_KnockedDown.KnockedDownBool, AnimatorParameterType.Bool);
        if (Object.GetComponent<CharacterLocomotion>() is { } locomotion)
        {
            RequireParameter(check, controller, locomotion.forwardAnimationVar, AnimatorParameterType.Float);
            RequireParameter(check, controller, locomotion.strafeAnimationVar, AnimatorParameterType.Float);
        }

        foreach (var name in HeroEvents)
        {
            if (!controller.HasEvent(name))
            {
                check.Error(nameof(animator), $"controller '{controller.Path}' has no clip with the event \"{name}\"");
            }
        }
    }

    protected override void OnCreate()
    {
        health = GetComponent<Health>()!;
        World.Services.Register(this);
        animator ??= GetComponentInChildren<Animator>();
        audioSource = GetComponent<AudioSource>();
    }

    protected override void OnStart()
    {
        health.OnRevived.Subscribe(Health_OnRevived);
        health.OnDead.Subscribe(Health_OnDead);
    }

    protected override void OnUpdate()
    {
        if (isBusy && AnimationIsPlaying(LocomotionHash, 0))
        {
            isBusy = false;
        }
    }

    private static void RequireState(ContentCheck check, AnimatorController controller, string state, int layer)
    {
        if (!controller.HasState(state, layer))
        {
            check.Error(nameof(animator), $"controller '{controller.Path}' has no state \"{state}\" in layer {layer}");
        }
    }

    private static void RequireParameter(ContentCheck check, AnimatorController controller, string name, AnimatorParameterType type)
    {
        if (!controller.HasParameter(name, type))
        {
            check.Error(nameof(animator), $"controller '{controller.Path}' has no {type.ToString().ToLowerInvariant()} parameter \"{name}\"");
        }
    }

    private void Health_OnDead(object sender) =>
        PlayAnimationRegardless(Random.Value > 0.5f ? deathOneHash : deathTwoHash, setBusy: false);

    private void Health_OnRevived(object sender) => animator?.SetTrigger(reviveTrigger);
}
