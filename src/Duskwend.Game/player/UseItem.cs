using Duskwend.Engine.Events;

namespace Duskwend.Game.Player;

/// <summary>What the quick-item button uses.</summary>
public sealed class UseItem : Engine.Core.Component
{
    public QuickItem? quickItem;

    public readonly GameEvent<QuickItem?> OnSetQuickItem = new();

    public void UseQuickItem() => quickItem?.Use();

    public void SetQuickItem(QuickItem? item)
    {
        quickItem = item;
        OnSetQuickItem.Raise(this, item);
    }
}
