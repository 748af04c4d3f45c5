using Duskwend.Engine.Animation;
using Duskwend.Engine.Content;
using Duskwend.Game.Core;

namespace Duskwend.Game.Player;

/// <summary>
/// Makes the hero invulnerable while a roll or back-step plays, and is the one that ends invulnerability
/// each frame otherwise: any other source has to hold it through the guard or the override flag.
/// </summary>
[NeedsComponent(typeof(AnimationPlayer))]
[NeedsComponent(typeof(Health))]
public sealed class InvinsibleDuringRoll : Engine.Core.Component
{
    private static readonly int RollHash = Animator.StringToHash(CharacterLocomotion.RollState);
    private static readonly int EvadeHash = Animator.StringToHash(CharacterLocomotion.EvadeState);

    private AnimationPlayer animationPlayer = null!;

    private Health health = null!;

    private Player_BlockAttacks? blockAttacks;

    private bool overideTheSetBackInvinsibleLogic;

    public void SetOverrideTheSetBackInvisibleLogic(bool value) => overideTheSetBackInvinsibleLogic = value;

    protected override void OnCreate()
    {
        animationPlayer = GetComponent<AnimationPlayer>()!;
        health = GetComponent<Health>()!;
        blockAttacks = GetComponent<Player_BlockAttacks>();
    }

    protected override void OnUpdate()
    {
        if (animationPlayer.AnimationIsPlaying(RollHash, 0) || animationPlayer.AnimationIsPlaying(EvadeHash, 0))
        {
            health.isInvinsible = true;
        }
        else if (health.isInvinsible && !overideTheSetBackInvinsibleLogic && !(blockAttacks?.attackBlocked ?? false))
        {
            health.isInvinsible = false;
        }
    }
}
