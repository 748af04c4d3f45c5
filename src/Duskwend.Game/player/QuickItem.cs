namespace Duskwend.Game.Player;

/// <summary>
/// A consumable behind the quick-item button, with a limited number of charges that rests and refill
/// points give back.
/// </summary>
public class QuickItem : Engine.Core.Component
{
    /// <summary>Charges are never used up.</summary>
    public bool infinite;

    /// <summary>Charges left; the scene value is also the full count.</summary>
    public int itemAmount = 3;

    /// <summary>The item's picture, name and description.</summary>
    public ItemParameters? parameters;

    /// <summary>The animation of using the item.</summary>
    public string animName = "Drink";

    private int initItemCount;

    /// <summary>The full count: the scene's charges, known from creation so a refill never empties the item.</summary>
    public int InitItemCount => initItemCount;

    /// <summary>One charge less, unless infinite.</summary>
    public virtual void Use()
    {
        if (!infinite)
        {
            itemAmount -= 1;
        }
    }

    /// <summary>True when the item holds its full count, or never runs out.</summary>
    public bool HasMaxAmount() => itemAmount >= initItemCount || infinite;

    /// <summary>Back to the full count.</summary>
    public void RestoreCount() => itemAmount = initItemCount;

    public ItemParameters? GetParameters() => parameters;

    public int GetItemAmount() => itemAmount;

    public void SetItemAmount(int value) => itemAmount = value;

    public bool GetIsInfinite() => infinite;

    public string GetAnimName() => animName;

    // Copied at creation rather than before the first frame: a rest raised while the scene starts would
    // otherwise "restore" the item to a count of zero.
    protected override void OnCreate() => initItemCount = itemAmount;
}
