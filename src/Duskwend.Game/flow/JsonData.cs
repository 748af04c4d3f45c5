namespace Duskwend.Game.Flow;

/// <summary>
/// The save record: what survives between runs. Written and read field by field in this order, so the
/// order of the fields is the order of the keys in the file. Fields nothing in the game writes still
/// keep, through every read and write, the value the file gave them.
/// </summary>
public sealed class JsonData
{
    /// <summary>The names of the bought-or-not skins, in the order a new record lists them.</summary>
    public static readonly string[] SkinNames = ["FemaleSkin", "Rufus", "Hermit", "Catherine", "Scotty"];

    /// <summary>Coins held.</summary>
    public int moneyAmount;

    /// <summary>The index of the level entered last, into the main menu's level list.</summary>
    public int mapsUnlocked;

    public int playerLevel;

    public int healthLevel;

    public int damageLevel;

    public int staminaLevel;

    public int soulAmount;

    /// <summary>The chosen character: 0 the base model, 1 to 5 a skin.</summary>
    public int selectedCharacter;

    /// <summary>Whether the village was betrayed; decides the road's boss.</summary>
    public bool betrayedVillage;

    /// <summary>
    /// Each skin's name and whether it is bought. A read merges the file's names into the five defaults,
    /// so a name the game does not know yet is kept, after the five.
    /// </summary>
    public Dictionary<string, bool> skinsBought = NewSkins();

    private static Dictionary<string, bool> NewSkins()
    {
        var skins = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var name in SkinNames)
        {
            skins.Add(name, false);
        }

        return skins;
    }
}
