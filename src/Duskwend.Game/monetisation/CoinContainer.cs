using System.Collections;
using Duskwend.Engine.Core;
using Duskwend.Engine.Events;
using Duskwend.Engine.Routines;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;

namespace Duskwend.Game.Monetisation;

/// <summary>
/// The coin wallet. The coins live in the save record and every change is written at once. Coins come from
/// rewarded breaks and from each boss felled; they buy the bonfire's boosts and the main menu's skins.
/// </summary>
public sealed class CoinContainer : Component
{
    /// <summary>The save; the scene's when not set. Without one the coins are neither read nor kept.</summary>
    public LocalSave? localSave;

    /// <summary>The coins a wallet starts with when it has no save to read them from.</summary>
    public int moneyAmount = 30;

    /// <summary>Coins for each boss felled, so play alone reaches a skin within the first levels.</summary>
    public int coinsPerBoss = 15;

    /// <summary>Raised after every change, and once half a second after the first frame.</summary>
    public readonly GameEvent OnMoneyAmountChanged = new();

    /// <summary>Raised when a purchase is refused for lack of coins.</summary>
    public readonly GameEvent OnCantSpendMoney = new();

    private int amount;
    private bool loaded;

    /// <summary>The running world's wallet.</summary>
    public static CoinContainer? Instance => World.Running?.Services.Get<CoinContainer>();

    /// <summary>The coins held.</summary>
    public int MoneyAmount
    {
        get
        {
            EnsureLoaded();
            return amount;
        }
    }

    /// <summary>Spends the coins when there are enough (all of them may go); otherwise says so and keeps them.</summary>
    public bool TrySpendTheMoney(int spendAmount)
    {
        EnsureLoaded();
        if (spendAmount < 0)
        {
            Log.Error($"{this}: refused to spend {spendAmount} coins; a price is never below zero.");
            return false;
        }

        if (amount - spendAmount < 0)
        {
            Log.Info($"Not enough coins: {spendAmount} asked, {amount} held.");
            OnCantSpendMoney.Raise(this);
            return false;
        }

        amount -= spendAmount;
        Changed();
        return true;
    }

    /// <summary>Adds coins; there is no upper limit short of the largest number a wallet can hold.</summary>
    public void AddMoney(int addAmount)
    {
        EnsureLoaded();
        if (addAmount < 0)
        {
            Log.Error($"{this}: refused to add {addAmount} coins; spending goes through TrySpendTheMoney.");
            return;
        }

        amount = (int)Math.Min((long)amount + addAmount, int.MaxValue);
        Changed();
    }

    protected override void OnCreate()
    {
        World.Services.Register(this);
        amount = Math.Max(0, moneyAmount);
    }

    protected override void OnStart()
    {
        EnsureLoaded();
        Health.OnAnyDeath.Subscribe(Health_OnAnyDeath);
        StartRoutine(AnnounceOnce());
    }

    private IEnumerator AnnounceOnce()
    {
        yield return Wait.RealSeconds(0.5f);
        Changed();
    }

    private void EnsureLoaded()
    {
        if (loaded)
        {
            return;
        }

        loaded = true;
        localSave ??= World.FindObjectOfType<LocalSave>();
        if (localSave is null)
        {
            return;
        }

        var saved = localSave.data.moneyAmount;
        if (saved < 0)
        {
            Log.Warning($"The save holds {saved} coins; the wallet starts at 0.");
            saved = 0;
        }

        amount = saved;
        OnMoneyAmountChanged.Subscribe(this, SaveMoney);
    }

    private void Changed() => OnMoneyAmountChanged.Raise(this);

    private void SaveMoney(object sender)
    {
        if (localSave is null || localSave.IsDestroyed)
        {
            return;
        }

        localSave.data.moneyAmount = amount;
        localSave.SerializeData();
    }

    private void Health_OnAnyDeath(object sender)
    {
        if (coinsPerBoss > 0 && sender is Health health && health.GetComponent<Duskwend_AI.Boss>() is not null)
        {
            AddMoney(coinsPerBoss);
            World.Notices.Post($"+{coinsPerBoss} coins for the victory.");
        }
    }
}
