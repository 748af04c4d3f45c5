using Duskwend.Engine.Core;

namespace Duskwend.Game.Monetisation;

/// <summary>The shop's button that trades a rewarded break for coins.</summary>
public sealed class GiveMoneyForAd : Component
{
    /// <summary>The shared rewarded advertisement; the level's when not set.</summary>
    public Rewarded? rewardedAd;

    /// <summary>Coins per break watched to its end (the amount the advertisement reports is not used).</summary>
    public int addAmount = 3;

    /// <summary>The advertising units; the data record "advertising/AdUnits" when not set.</summary>
    public AdUnits? adUnits;

    /// <summary>The coin-reward unit, a setting of the units record.</summary>
    public string COINS_FOR_AD_UNIT_ID => adUnits?.coinsRewardUnit ?? "";

    /// <summary>Asks for a coin break.</summary>
    public void ShowRewardedAd()
    {
        if (Ad() is not { } ad)
        {
            World.Notices.Post(Rewarded.NoServiceNotice);
            return;
        }

        ad.SetAdUnit(COINS_FOR_AD_UNIT_ID);
        ad.LoadRewardedAd();
        ad.ShowRewardedAd();
    }

    protected override void OnCreate() => adUnits ??= AdUnits.Of(World);

    protected override void OnStart() => Ad()?.OnRewardedAdFinish.Subscribe(Rewarded_OnRewardedAdFinish);

    private void Rewarded_OnRewardedAdFinish(object sender, int amount)
    {
        // A revive's break set another unit: it pays no coins.
        if (sender is not Rewarded ad || COINS_FOR_AD_UNIT_ID.Length == 0 || ad.AdUnitId != COINS_FOR_AD_UNIT_ID)
        {
            return;
        }

        if (CoinContainer.Instance is not { } wallet)
        {
            Log.Error($"{this}: a coin break ran to its end but the scene has no wallet; the coins are lost.");
            return;
        }

        wallet.AddMoney(addAmount);
        World.Notices.Post($"+{addAmount} coins for the break.");
    }

    private Rewarded? Ad()
    {
        if (rewardedAd is null || rewardedAd.IsDestroyed)
        {
            rewardedAd = World.Services.Get<Rewarded>();
        }

        return rewardedAd;
    }
}
