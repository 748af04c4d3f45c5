namespace Duskwend.Game.Player;

/// <summary>A consumable behind the quick-item button, with a limited number of charges.</summary>
public class QuickItem : Engine.Core.Component
{
    /// <summary>Charges are never used up.</summary>
    public bool infinite;

    /// <summary>Charges left; the scene value is also the full count.</summary>
    public int itemAmount = 3;

    /// <summary>The animation of using the item.</summary>
    public string animName = "Drink";

    private int initItemCount;

    /// <summary>One charge less, unless infinite.</summary>
    public virtual void Use()
    {
        if (!infinite)
        {
            itemAmount -= 1;
        }
    }

    public bool HasMaxAmount() => itemAmount >= initItemCount || infinite;

    public void RestoreCount() => itemAmount = initItemCount;

    public int GetItemAmount() => itemAmount;

    public void SetItemAmount(int value) => itemAmount = value;

    public bool GetIsInfinite() => infinite;

    public string GetAnimName() => animName;

    protected override void OnStart() => initItemCount = itemAmount;
}
