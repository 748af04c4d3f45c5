using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Events;
using Duskwend.Engine.UI;
using Duskwend.Game.Player;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Monetisation;

/// <summary>
/// The bonfire's shop of the hero's four boosts, paid in coins. Each can be bought once between two rests;
/// a rest ends the boosts and opens the shop again.
/// </summary>
[NeedsInScene(typeof(BonFireMenu), "opens again on a rest")]
public sealed class PaidBoostShop : Component
{
    /// <summary>What the player is told when a boost bought since the last rest is asked for again.</summary>
    public const string AlreadyBoughtNotice = "That boost is already yours until your next rest.";

    /// <summary>The boosts, by the numbers that index the shop's tiles and texts.</summary>
    public enum BuyType
    {
        Regen = 0,
        HealthIncrease = 1,
        StaminaIncrease = 2,
        SoulGain = 3,
    }

    /// <summary>The price of any boost the shop does not sell.</summary>
    public const int UnknownCost = 20;

    public int regenCost = 20;

    public int healthIncreaseCost = 30;

    public int staminaCost = 25;

    public int soulGainCost = 35;

    /// <summary>The hero's boosts; the scene's when not set.</summary>
    public TemporaryEffects? temporaryEffects;

    /// <summary>Buys the selected boost.</summary>
    public UIButton? buyButton;

    /// <summary>Raised when a boost is selected.</summary>
    public readonly GameEvent<BuyType> OnBuyTypeSelect = new();

    /// <summary>Raised after a purchase.</summary>
    public readonly GameEvent<BuyType> OnBuy = new();

    /// <summary>Raised when a current price changes.</summary>
    public readonly GameEvent OnCostsChanged = new();

    private readonly int[] costs = new int[4];
    private readonly int[] initCosts = new int[4];
    private readonly bool[] bought = new bool[4];

    /// <summary>The selected boost.</summary>
    public BuyType buyType { get; private set; }

    public int initRegenCost => initCosts[0];

    public int initHealthCost => initCosts[1];

    public int initStaminaCost => initCosts[2];

    public int initSoulGainCost => initCosts[3];

    public void ChangeToRegenBuy() => Select(BuyType.Regen);

    public void ChangeToHealthIncrease() => Select(BuyType.HealthIncrease);

    public void ChangeToStaminaIncrease() => Select(BuyType.StaminaIncrease);

    public void ChangeToSoulGain() => Select(BuyType.SoulGain);

    /// <summary>Buys the selected boost.</summary>
    public void Buy()
    {
        var done = buyType switch
        {
            BuyType.Regen => BuyRegeneration(),
            BuyType.HealthIncrease => BuyIncreasedHealth(),
            BuyType.StaminaIncrease => BuyIncreasedStamina(),
            _ => BuySoulGain(),
        };

        if (done)
        {
            OnBuy.Raise(this, buyType);
        }
    }

    public bool BuyRegeneration() => Purchase(BuyType.Regen, e => e.SetRegenerationBool(true));

    public bool BuyIncreasedHealth() => Purchase(BuyType.HealthIncrease, e => e.SetInCreasedHealth(true));

    public bool BuyIncreasedStamina() => Purchase(BuyType.StaminaIncrease, e => e.SetIncreasedStamina(true));

    public bool BuySoulGain() => Purchase(BuyType.SoulGain, e => e.SetIncreasedSoulGain(true));

    /// <summary>True when the boost was bought since the last rest.</summary>
    public bool IsBought(BuyType type) => bought[(int)type];

    /// <summary>The current price of boost <paramref name="id"/>; <see cref="UnknownCost"/> for any other id.</summary>
    public int GetCost(int id) => IsBoost(id) ? costs[id] : UnknownCost;

    /// <summary>The price of boost <paramref name="id"/> as authored; <see cref="UnknownCost"/> for any other id.</summary>
    public int GetInitCost(int id) => IsBoost(id) ? initCosts[id] : UnknownCost;

    /// <summary>Sets a current price; other ids, and prices below zero, change nothing.</summary>
    public void SetCost(int id, int cost)
    {
        if (!IsBoost(id) || cost < 0)
        {
            return;
        }

        costs[id] = cost;
        OnCostsChanged.Raise(this);
    }

    public TemporaryEffects? GetPlayerTemporaryEffects() => temporaryEffects;

    protected override void OnCreate()
    {
        temporaryEffects ??= World.FindObjectOfType<TemporaryEffects>();
        initCosts[0] = costs[0] = Math.Max(0, regenCost);
        initCosts[1] = costs[1] = Math.Max(0, healthIncreaseCost);
        initCosts[2] = costs[2] = Math.Max(0, staminaCost);
        initCosts[3] = costs[3] = Math.Max(0, soulGainCost);
    }

    protected override void OnStart()
    {
        buyButton?.AddListener(Buy);
        BonFireMenu.Instance?.OnSit.Subscribe(BonFireMenu_OnSit);
    }

    private static bool IsBoost(int id) => id is >= 0 and <= 3;

    private void Select(BuyType type)
    {
        buyType = type;
        OnBuyTypeSelect.Raise(this, type);
    }

    private bool Purchase(BuyType type, Action<TemporaryEffects> turnOn)
    {
        if (bought[(int)type])
        {
            World.Notices.Post(AlreadyBoughtNotice);
            return false;
        }

        if (temporaryEffects is null)
        {
            Log.Error($"{this}: no hero's TemporaryEffects in the scene; nothing is sold.");
            return false;
        }

        if (CoinContainer.Instance is not { } wallet)
        {
            Log.Error($"{this}: no coin wallet in the scene; nothing is sold.");
            return false;
        }

        if (!wallet.TrySpendTheMoney(costs[(int)type]))
        {
            return false;
        }

        bought[(int)type] = true;
        turnOn(temporaryEffects);
        Log.Info($"Bought the {type} boost for {costs[(int)type]} coins.");
        return true;
    }

    private void BonFireMenu_OnSit(object sender) => Array.Clear(bought);
}
