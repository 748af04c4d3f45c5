/*
 * Each update polls the guard flag of Player_BlockAttacks and the state playing on the block
 * layer, and from the two sets that layer's weight.
 */
using Duskwend.Engine.Animation;
using Duskwend.Engine.Content;

namespace Duskwend.Game.Player;

/// <summary>Shows the block pose layer while the guard is up, and lets a block impact finish after it drops.</summary>
[NeedsComponent(typeof(Player_BlockAttacks))]
[NeedsComponent(typeof(AnimationPlayer))]
public sealed class Player_BlockAnimPlayer : Engine.Core.Component
{
    public const int BlockLayer = 1;

    private static readonly int BlockHash = Animator.StringToHash(AnimationPlayer.BlockState);

    private Player_BlockAttacks playerBlockAttacks = null!;

    private AnimationPlayer animationPlayer = null!;

    protected override void OnCreate()
    {
        playerBlockAttacks = GetComponent<Player_BlockAttacks>()!;
        animationPlayer = GetComponent<AnimationPlayer>()!;
    }

    protected override void OnUpdate()
    {
        var idle = animationPlayer.AnimationIsPlaying(BlockHash, BlockLayer);
        // The flag stays true when low stamina ends the invulnerability, so the pose does not drop
        // with it.
        if (playerBlockAttacks.attackBlocked)
        {
            // During any other state, such as an impact, the weight keeps its last value.
            if (idle)
            {
                animationPlayer.SetLayerWeight(BlockLayer, 1);
            }
        }
        else
        {
            // Guard dropped mid-impact: idle is false, so the weight is 1 until the block state
            // plays again, then 0.
            animationPlayer.SetLayerWeight(BlockLayer, idle ? 0 : 1);
        }
    }
}
