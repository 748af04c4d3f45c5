using Duskwend.Engine.Animation;
using Duskwend.Engine.Content;
using Duskwend.Engine.Events;
using Duskwend.Game.Core;

namespace Duskwend.Game.Player;

/// <summary>
/// The hero's guard: up only while he has more than 25 stamina, and every hit refused while he is
/// invulnerable costs him 25. A blocked hit shakes the shield and rings.
/// </summary>
[NeedsComponent(typeof(Health))]
[NeedsComponent(typeof(Stamina))]
[NeedsComponent(typeof(AnimationPlayer))]
public sealed class Player_BlockAttacks : BlockAttacks
{
    public const float BlockStamina = 25f;
    public const string BlockImpactState = "BlockImpact";

    private Stamina stamina = null!;

    private AnimationPlayer animationPlayer = null!;

    /// <summary>Raised on every blocked hit.</summary>
    public readonly GameEvent OnSuccesFullBlock = new();

    private readonly int blockImpactAnimationHash = Animator.StringToHash(BlockImpactState);

    public override void SetAttackBlockedVar(bool value)
    {
        attackBlocked = value;
        if (value)
        {
            if (stamina.HasStamina(BlockStamina))
            {
                health!.isInvinsible = true;
            }
        }
        else if (!overridenTheSetInvinsibleFalse)
        {
            health!.isInvinsible = false;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        stamina = GetComponent<Stamina>()!;
        animationPlayer = GetComponent<AnimationPlayer>()!;
    }

    protected override void OnStart()
    {
        base.OnStart();
        health?.OnInvinsibleHit.Subscribe(Health_OnInvinsibleHit);
    }

    protected override void OnUpdate()
    {
        // The guard breaks as soon as stamina falls to 25 and comes back by itself as it refills.
        if (attackBlocked)
        {
            health!.isInvinsible = stamina.HasStamina(BlockStamina);
        }
    }

    private void Health_OnInvinsibleHit(object sender)
    {
        // Any refused hit costs stamina, whatever made the hero invulnerable; only a blocked one shows.
        if (!stamina.TrySpendStamina(BlockStamina) || !attackBlocked)
        {
            return;
        }

        animationPlayer.animator?.Play(blockImpactAnimationHash, -1, 0f);
        animationPlayer.PlayDeflectAudio();
        OnSuccesFullBlock.Raise(this);
    }
}
