using Duskwend.Engine.Content;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Player;

/// <summary>A rest at a bonfire gives every quick item of the hero's inventory its full count back.</summary>
[NeedsInScene(typeof(BonFireMenu), "refills the quick items on a rest")]
[NeedsComponent(typeof(QuickItemInventory))]
public sealed class RestoreQuickItems : Engine.Core.Component
{
    private QuickItemInventory? inventory;

    protected override void OnCreate() => inventory = GetComponent<QuickItemInventory>();

    protected override void OnStart() => BonFireMenu.Instance?.OnSit.Subscribe(BonFireMenu_OnSit);

    private void BonFireMenu_OnSit(object sender)
    {
        if (inventory is null)
        {
            return;
        }

        var items = inventory.GetQuickItemList();
        for (var i = 0; i < items.Count; i++)
        {
            items[i].RestoreCount();
        }
    }
}
