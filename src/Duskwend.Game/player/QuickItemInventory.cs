namespace Duskwend.Game.Player;

/// <summary>The hero's quick items, the ones a rest refills.</summary>
public sealed class QuickItemInventory : Engine.Core.Component
{
    public List<QuickItem> Items = [];

    public List<QuickItem> GetQuickItemList() => Items;
}
