using Duskwend.Engine.UI;

namespace Duskwend.Game.Player;

/// <summary>What the game shows of a quick item: its picture, name and description (a data record under data/items).</summary>
public sealed class ItemParameters
{
    public Sprite? itemImage;

    public string itemDescription = "";

    public string itemName = "Potion";

    public Sprite? GetItemSprite() => itemImage;

    public string GetItemDescription() => itemDescription;

    public string GetItemName() => itemName;
}
