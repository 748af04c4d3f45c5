using Duskwend.Engine.Events;

namespace Duskwend.Game.Player;

/// <summary>Holds the item the quick-item button uses, and lets the game swap it.</summary>
public sealed class UseItem : Engine.Core.Component
{
    /// <summary>The item the quick-item button uses.</summary>
    public QuickItem? quickItem;

    /// <summary>Raised after the item was replaced, with the new item.</summary>
    public readonly GameEvent<QuickItem?> OnSetQuickItem = new();

    /// <summary>Uses the current item; nothing without one.</summary>
    public void UseQuickItem() => quickItem?.Use();

    public void SetQuickItem(QuickItem? item)
    {
        quickItem = item;
        OnSetQuickItem.Raise(this, item);
    }
}
