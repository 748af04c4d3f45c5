using Duskwend.Engine.Animation;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Game.Core;

namespace Duskwend.Game.Player;

/// <summary>
/// Flinches the hero on about half of the blows that get through, never while he guards, rolls,
/// interacts or lies knocked down, and never for poison or fire.
/// </summary>
[NeedsComponent(typeof(Health))]
public sealed class HurtAnims_Player : Component
{
    public const float HurtChance = 0.5f;
    public const string HurtOneState = "Hurt";
    public const string HurtTwoState = "Hurt2";

    private static readonly int KipUpHash = Animator.StringToHash(Player_KnockedDown.KipUpState);
    private static readonly int SweepFallHash = Animator.StringToHash(Player_KnockedDown.SweepFallState);

    private AnimationPlayer? player;

    private Health health = null!;

    private Player_BlockAttacks? blockAttacks;

    private InteractionLogic_Player? playerInteraction;

    private Player_KnockedDown? knockedDown;

    /// <summary>The sword's trail, put out when a flinch cuts a swing short.</summary>
    public SceneObject? swordTrail;

    private readonly int hurtOne = Animator.StringToHash(HurtOneState);

    private readonly int hurtTwo = Animator.StringToHash(HurtTwoState);

    protected override void OnCreate()
    {
        health = GetComponent<Health>()!;
        blockAttacks = GetComponent<Player_BlockAttacks>();
        playerInteraction = GetComponent<InteractionLogic_Player>();
        knockedDown = GetComponent<Player_KnockedDown>();
    }

    protected override void OnStart()
    {
        // Found once: the hit that calls the handler may come from any caller, in or out of a frame.
        player = AnimationPlayer.Instance;
        health.OnDamaged.Subscribe(Health_OnDamaged);
    }

    private void Health_OnDamaged(object sender, bool passiveDamage)
    {
        if (passiveDamage)
        {
            return;
        }

        if ((blockAttacks?.attackBlocked ?? false) || health.isInvinsible || (playerInteraction?.isInteracting ?? false) ||
            (knockedDown?.knockedDown ?? false) || Random.Value < HurtChance)
        {
            return;
        }

        if (player is null || player.AnimationIsPlaying(KipUpHash, 0) || player.AnimationIsPlaying(SweepFallHash, 0))
        {
            return;
        }

        swordTrail?.SetActive(false);
        player.animator?.Play(Random.Value >= 0.5f ? hurtOne : hurtTwo, -1, 0f);
    }
}
