using Duskwend.Engine.Content;
using Duskwend.Game.Core;

namespace Duskwend.Game.Player;

/// <summary>On an enemy: each of its blows that lands on its assigned target may throw the hero to the ground.</summary>
[NeedsComponent(typeof(Melee))]
public sealed class KnockDown_EnemyLogic : Engine.Core.Component
{
    /// <summary>Chance in 0..1 that a landed blow knocks the hero down.</summary>
    public float knockDownChance = 0.2f;

    private Melee melee = null!;

    /// <summary>The last hero knocked down.</summary>
    private Player_KnockedDown? playerKnock;

    public void SetKnockChanceToMax() => knockDownChance = 1f;

    public void SetKnockChanceToZero() => knockDownChance = 0f;

    protected override void OnCreate() => melee = GetComponent<Melee>()!;

    protected override void OnStart() => melee.OnDamageTheEnemy.Subscribe(Melee_OnDamageTheEnemy);

    private void Melee_OnDamageTheEnemy(object sender, Health hit)
    {
        // At most, not below: a chance of 0 still knocks down on a draw of exactly 0.
        if (Random.Value > knockDownChance)
        {
            return;
        }

        if (hit.GetComponent<Player_KnockedDown>() is { } knock)
        {
            playerKnock = knock;
            knock.KnockDown();
        }
    }
}
