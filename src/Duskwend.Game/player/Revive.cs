using Duskwend.Engine.Content;
using Duskwend.Game.Core;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Player;

/// <summary>Brings its object back on every rest: the dead that may return are revived, the living healed to full.</summary>
[NeedsComponent(typeof(Health))]
[NeedsInScene(typeof(BonFireMenu), "listens to the rest event")]
public sealed class Revive : Engine.Core.Component
{
    /// <summary>False for those who stay dead once killed.</summary>
    public bool canbeRevived = true;

    private Health health = null!;

    protected override void OnCreate() => health = GetComponent<Health>()!;

    protected override void OnStart() => BonFireMenu.Instance?.OnSit.Subscribe(BonFireMenu_OnSit);

    private void BonFireMenu_OnSit(object sender)
    {
        if (health.IsDead())
        {
            if (canbeRevived)
            {
                health.Revive();
            }
        }
        else
        {
            health.HealToMax();
        }
    }
}
