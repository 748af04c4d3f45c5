namespace Duskwend.Game.UI;

/// <summary>What the character page says about one character: a data record under data/characters.</summary>
public sealed class CharacterDescription
{
    /// <summary>The name shown over the model.</summary>
    public string characterName = "";

    /// <summary>A few lines about the character.</summary>
    public string characterDescription = "";

    /// <summary>The price in coins; the default hero costs nothing.</summary>
    public int price = 15;
}
