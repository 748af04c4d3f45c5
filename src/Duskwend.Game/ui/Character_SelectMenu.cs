using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.UI;
using Duskwend.Game.Flow;

namespace Duskwend.Game.UI;

/// <summary>
/// The main menu's character page: one model on the stage at a time, its name, words and price, and one
/// button that reads "Select" for the default hero and bought skins and "Buy" for the rest. Skins are
/// bought with the wallet's coins; too few coins are refused with a line saying how many are missing.
/// </summary>
public sealed class Character_SelectMenu : Component
{
    /// <summary>What the status line says when the coins do not reach the price ({0} the price, {1} the coins held).</summary>
    public const string NotEnoughCoinsLine = "Not enough coins: this one costs {0} and you hold {1}.";

    /// <summary>What the status line says once a skin is bought.</summary>
    public const string BoughtLine = "Bought. Press Select to wear it.";

    /// <summary>What the status line says where there is no wallet to pay from.</summary>
    public const string NoWalletLine = "Coins cannot be counted here; nothing was bought.";

    /// <summary>What the status line says once a character is chosen.</summary>
    public const string SelectedLine = "Chosen. You will wear it from the next level on.";

    /// <summary>The save; the scene's save when not set.</summary>
    public LocalSave? localSave;

    /// <summary>The models on the stage, one per character, in the same order as the descriptions.</summary>
    public SceneObject[] characters = [];

    /// <summary>One per character: 0 the default hero, then the five skins of the save record.</summary>
    public CharacterDescription[] characterDescriptions = [];

    public UILabel? theNameText;

    public UILabel? theDescriptionText;

    public UILabel? priceText;

    /// <summary>The action button's label: "Select" or "Buy".</summary>
    public UILabel? buyText;

    /// <summary>A line under the button: what the last press did. Optional.</summary>
    public UILabel? statusText;

    /// <summary>A model that wears the character once selected (the hero by the menu's fire). Optional.</summary>
    public Player.CharacterVisualSet? wearer;

    /// <summary>Shown while the character shown is locked. Optional.</summary>
    public SceneObject? lockedMark;

    /// <summary>The price line's colour while the character shown is locked.</summary>
    public Color lockedColor = new(0.72f, 0.42f, 0.36f);

    /// <summary>The price line's colour otherwise.</summary>
    public Color openColor = new(0.85f, 0.78f, 0.62f);

    /// <summary>The character shown.</summary>
    public int index { get; private set; }

    /// <summary>True while the action button reads "Select".</summary>
    public bool shouldSelect { get; private set; }

    /// <summary>Shows the next character; past the last comes the first.</summary>
    public void Next()
    {
        index++;
        if (index >= characterDescriptions.Length)
        {
            index = 0;
        }

        Show();
    }

    /// <summary>Shows the previous character; the first stays the first.</summary>
    public void Previous()
    {
        index = Math.Max(index - 1, 0);
        Show();
    }

    /// <summary>Selects the character shown when it is the hero's or bought; otherwise buys it with coins when they reach its price.</summary>
    public void BuyOrSelect()
    {
        if (localSave is null)
        {
            Log.Error("Character_SelectMenu: no LocalSave in the scene; nothing is selected.");
            return;
        }

        if (!shouldSelect)
        {
            Buy(localSave);
            return;
        }

        localSave.data.selectedCharacter = index;
        localSave.SerializeData();
        wearer?.SetIndex(index);
        SetStatus(SelectedLine);
        Show();
    }

    /// <summary>True when the character at the index may be worn: the default hero, or a bought skin.</summary>
    public static bool IsOwned(JsonData data, int characterIndex)
    {
        if (characterIndex == 0)
        {
            return true;
        }

        var skin = characterIndex - 1;
        return skin < JsonData.SkinNames.Length && data.skinsBought.TryGetValue(JsonData.SkinNames[skin], out var bought) && bought;
    }

    private void Buy(LocalSave save)
    {
        if (index <= 0 || index >= characterDescriptions.Length || index - 1 >= JsonData.SkinNames.Length)
        {
            return;
        }

        if (Monetisation.CoinContainer.Instance is not { } wallet)
        {
            Log.Error("Character_SelectMenu: no coin wallet in the scene; nothing is bought.");
            SetStatus(NoWalletLine);
            return;
        }

        var price = characterDescriptions[index].price;
        if (!wallet.TrySpendTheMoney(price))
        {
            SetStatus(string.Format(System.Globalization.CultureInfo.InvariantCulture, NotEnoughCoinsLine, price, wallet.MoneyAmount));
            return;
        }

        // The wallet has just written its coins; read that back so the skin is marked on the record as it is now.
        save.DeserializeData();
        save.data.skinsBought[JsonData.SkinNames[index - 1]] = true;
        save.SerializeData();
        SetStatus(BoughtLine);
        Show();
    }

    protected override void OnCreate()
    {
        localSave ??= World.FindObjectOfType<LocalSave>();
        if (characters.Length != characterDescriptions.Length)
        {
            Log.Warning($"Character_SelectMenu on '{Object.Path}': {characters.Length} models for {characterDescriptions.Length} descriptions; the extra ones are never shown.");
        }
    }

    protected override void OnStart()
    {
        index = 0;
        Show();
    }

    /// <summary>Shows the character at <see cref="index"/>: its model, its texts and the button's word.</summary>
    private void Show()
    {
        var owned = localSave is null || IsOwned(localSave.data, index);
        shouldSelect = owned;
        var chosen = localSave is not null && localSave.data.selectedCharacter == index;
        SetText(buyText, owned ? (chosen ? "Selected" : "Select") : "Buy");
        for (var i = 0; i < characters.Length; i++)
        {
            characters[i].SetActive(i == index);
        }

        lockedMark?.SetActive(!owned);
        if (index >= characterDescriptions.Length)
        {
            return;
        }

        var description = characterDescriptions[index];
        SetText(theNameText, description.characterName);
        SetText(theDescriptionText, description.characterDescription);
        SetText(priceText, index == 0 ? "Yours from the start" : owned ? "Owned" : "Price: " + description.price + " coins");
        if (priceText is not null)
        {
            priceText.color = owned ? openColor : lockedColor;
        }
    }

    private void SetStatus(string text) => SetText(statusText, text);

    private static void SetText(UILabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
