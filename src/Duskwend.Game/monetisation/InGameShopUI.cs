using System.Globalization;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.UI;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Monetisation;

/// <summary>
/// The boost shop's page at the bonfire: the coins held, a tile per boost with its price, the chosen
/// boost's description and cost, a mark on what was bought since the last rest, and the not-enough-coins
/// panel.
/// </summary>
[NeedsInScene(typeof(BonFireMenu), "opens again on a rest")]
public sealed class InGameShopUI : Component
{
    public UILabel? moneyAmountText;

    public UILabel? descriptionText;

    public UILabel? costText;

    /// <summary>The description panel of the chosen boost.</summary>
    public CanvasGroup? theDescriptionCanvasGroup;

    /// <summary>The bonfire's own menu, hidden while the shop is open; the level's bonfire menu when not set.</summary>
    public CanvasGroup? mainBonFireCanvas;

    /// <summary>The shop page.</summary>
    public CanvasGroup? shopCanvas;

    /// <summary>The not-enough-coins panel. Optional.</summary>
    public CanvasGroup? cantSpendMoneyCG;

    /// <summary>The shop; the one on this object when not set.</summary>
    public PaidBoostShop? boostShop;

    public UIButton? closeButton;

    public UIButton? openShopButton;

    public UIButton? closeTheNoMoneyButton;

    /// <summary>Each boost's bought mark, by <see cref="PaidBoostShop.BuyType"/>.</summary>
    public SceneObject[] indicators = [];

    /// <summary>Each boost's own tile button, by <see cref="PaidBoostShop.BuyType"/>.</summary>
    public UIButton[] buyButtons = [];

    /// <summary>Each boost's price on its tile, by <see cref="PaidBoostShop.BuyType"/>. Optional.</summary>
    public UILabel[] priceTexts = [];

    /// <summary>The price colour of a boost on offer.</summary>
    public Engine.Mathematics.Color offerColor = new(0.93f, 0.74f, 0.32f);

    /// <summary>The price colour otherwise.</summary>
    public Engine.Mathematics.Color priceColor = new(0.91f, 0.89f, 0.83f);

    private CoinContainer? wallet;

    /// <summary>True while the shop page is open.</summary>
    public bool IsOpen => shopCanvas is { alpha: > 0f };

    /// <summary>Opens the shop page over the bonfire's menu.</summary>
    public void OpenShop()
    {
        RefreshCoins();
        RefreshPrices();
        CanvasGroupToggle.Set(shopCanvas, true);
        CanvasGroupToggle.Set(mainBonFireCanvas, false);
    }

    /// <summary>Back to the bonfire's menu.</summary>
    public void CloseShop()
    {
        HidePages();
        CanvasGroupToggle.Set(mainBonFireCanvas, true);
    }

    /// <summary>From the not-enough-coins panel back to the shop.</summary>
    public void CloseNoMoney()
    {
        CanvasGroupToggle.Set(shopCanvas, true);
        CanvasGroupToggle.Set(cantSpendMoneyCG, false);
    }

    protected override void OnCreate()
    {
        boostShop ??= GetComponent<PaidBoostShop>();
        if (indicators.Length != 4 || buyButtons.Length != 4)
        {
            Log.Warning($"InGameShopUI on '{Object.Path}': {indicators.Length} marks and {buyButtons.Length} buttons for the 4 boosts; the missing ones are skipped.");
        }
    }

    protected override void OnStart()
    {
        mainBonFireCanvas ??= BonFireMenu.Instance?.fireMenu;
        wallet = CoinContainer.Instance;
        wallet?.OnMoneyAmountChanged.Subscribe(this, _ => RefreshCoins());
        wallet?.OnCantSpendMoney.Subscribe(this, _ => ShowNoMoney());
        if (boostShop is not null)
        {
            boostShop.OnBuyTypeSelect.Subscribe(this, (_, type) => ShowDescription(type));
            boostShop.OnBuy.Subscribe(this, (_, type) => MarkBought(type));
            boostShop.OnCostsChanged.Subscribe(this, _ => RefreshPrices());
        }

        openShopButton?.AddListener(OpenShop);
        closeButton?.AddListener(CloseShop);
        closeTheNoMoneyButton?.AddListener(CloseNoMoney);
        BonFireMenu.Instance?.OnSit.Subscribe(BonFireMenu_OnSit);

        // Fallen by the fire, he must not shop from under the death screen.
        boostShop?.GetPlayerTemporaryEffects()?.GetComponent<Core.Health>()?.OnDead.Subscribe(this, _ => HidePages());
        CanvasGroupToggle.Set(shopCanvas, false);
        CanvasGroupToggle.Set(cantSpendMoneyCG, false);
        CanvasGroupToggle.Set(theDescriptionCanvasGroup, false);
        RefreshCoins();
        RefreshPrices();
    }

    private void ShowDescription(PaidBoostShop.BuyType type)
    {
        CanvasGroupToggle.Set(theDescriptionCanvasGroup, true);
        var effects = boostShop?.GetPlayerTemporaryEffects();
        if (descriptionText is not null && effects is not null)
        {
            descriptionText.Text = type switch
            {
                PaidBoostShop.BuyType.Regen => string.Format(CultureInfo.InvariantCulture, "Regenerates player health if health is below {0}", effects.HealthToActivateRegeneration * 100f),
                PaidBoostShop.BuyType.HealthIncrease => string.Format(CultureInfo.InvariantCulture, "Temporarily increases maximum health by {0}%", effects.HealthMaxAddition * 100f),
                PaidBoostShop.BuyType.StaminaIncrease => string.Format(CultureInfo.InvariantCulture, "Temporarily increases stamina by {0}%", effects.StaminaIncrease * 100f),
                _ => string.Format(CultureInfo.InvariantCulture, "Increases exp gain by {0} per enemy", effects.AdditionalSoulAmount),
            };
        }

        if (costText is not null && boostShop is not null)
        {
            costText.Text = string.Format(CultureInfo.InvariantCulture, "Cost: {0}", boostShop.GetCost((int)type));
        }
    }

    private void MarkBought(PaidBoostShop.BuyType type)
    {
        var i = (int)type;
        if (i < indicators.Length)
        {
            indicators[i].SetActive(true);
        }

        if (i < buyButtons.Length)
        {
            buyButtons[i].interactable = false;
        }

        // What is bought cannot be bought again before a rest: its Buy goes with its description.
        CanvasGroupToggle.Set(theDescriptionCanvasGroup, false);
    }

    private void ShowNoMoney()
    {
        if (cantSpendMoneyCG is null)
        {
            return;
        }

        CanvasGroupToggle.Set(shopCanvas, false);
        CanvasGroupToggle.Set(cantSpendMoneyCG, true);
    }

    private void BonFireMenu_OnSit(object sender)
    {
        // A rest opens on the bonfire's own menu, whatever page was left open.
        HidePages();
        RefreshCoins();
        CanvasGroupToggle.Set(theDescriptionCanvasGroup, false);
        foreach (var indicator in indicators)
        {
            indicator.SetActive(false);
        }

        foreach (var button in buyButtons)
        {
            button.interactable = true;
        }
    }

    private void HidePages()
    {
        CanvasGroupToggle.Set(shopCanvas, false);
        CanvasGroupToggle.Set(cantSpendMoneyCG, false);
    }

    private void RefreshCoins()
    {
        if (moneyAmountText is not null && (wallet ?? CoinContainer.Instance) is { } coins)
        {
            moneyAmountText.Text = coins.MoneyAmount.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void RefreshPrices()
    {
        if (boostShop is null)
        {
            return;
        }

        for (var i = 0; i < priceTexts.Length && i < 4; i++)
        {
            var cost = boostShop.GetCost(i);
            var offer = cost < boostShop.GetInitCost(i);
            priceTexts[i].Text = offer ? cost + "  <s>" + boostShop.GetInitCost(i) + "</s>" : cost.ToString(CultureInfo.InvariantCulture);
            priceTexts[i].color = offer ? offerColor : priceColor;
        }

        // A price that changed while a boost is chosen shows in its cost line at once.
        if (theDescriptionCanvasGroup is { alpha: > 0f } && costText is not null)
        {
            costText.Text = string.Format(CultureInfo.InvariantCulture, "Cost: {0}", boostShop.GetCost((int)boostShop.buyType));
        }
    }
}
