using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Events;

namespace Duskwend.Game.Monetisation;

/// <summary>
/// The one rewarded advertisement of a level, shared by the shop's coin button and the death screen's
/// revive: whoever wants one sets its unit, loads and asks to show. A request that finds nothing loaded
/// waits for its load behind a short "loading" state, and gives up with a message after
/// <see cref="loadWaitSeconds"/> of real time. Only a break watched to its end pays; closing it early says
/// so on screen.
/// </summary>
public sealed class Rewarded : Component
{
    /// <summary>What the player is told when no advertisement came in time.</summary>
    public const string NotAvailableNotice = "No rewarded break could be loaded just now. Try again in a little while.";

    /// <summary>What the player is told after closing a break before its end.</summary>
    public const string ClosedEarlyNotice = "The break was closed before its end, so it gave no reward.";

    /// <summary>What the player is told when the level has no advertising at all.</summary>
    public const string NoServiceNotice = "Rewarded breaks are not available here.";

    /// <summary>The advertising units; the data record "advertising/AdUnits" when not set.</summary>
    public AdUnits? adUnits;

    /// <summary>Seconds of real time a request waits for its load before it gives up.</summary>
    public float loadWaitSeconds = 5f;

    /// <summary>The unit currently wanted; the coin-reward unit when empty.</summary>
    [Setting]
    private string _adUnitId = "";

    /// <summary>Raised with the reward's amount (its fraction dropped) when a break ran to its end.</summary>
    public readonly GameEvent<int> OnRewardedAdFinish = new();

    private AdvertisingProvider? provider;
    private Advertisement? rewardedAd;
    private Advertisement? onScreen;
    private bool earnedOnScreen;
    private bool loading;
    private int loadNumber;
    private bool waitingToShow;
    private double giveUpAt;

    /// <summary>The running world's rewarded advertisement.</summary>
    public static Rewarded? Instance => World.Running?.Services.Get<Rewarded>();

    /// <summary>The unit of the advertisement currently wanted.</summary>
    public string AdUnitId => _adUnitId;

    /// <summary>True while a request waits for its load.</summary>
    public bool IsWaitingToShow => waitingToShow;

    /// <summary>True while an advertisement is loaded and not yet used.</summary>
    public bool IsReady => rewardedAd is { } ad && ad.CanShowAd();

    /// <summary>Sets the unit wanted and starts its load.</summary>
    public void SetAdUnit(string newValue)
    {
        _adUnitId = newValue ?? "";
        LoadRewardedAd();
    }

    /// <summary>Forgets the held advertisement and loads a new one of the current unit.</summary>
    public void LoadRewardedAd()
    {
        rewardedAd?.Destroy();
        rewardedAd = null;
        if (Provider() is not { } service)
        {
            return;
        }

        Log.Info("Loading the rewarded ad.");
        loading = true;
        var number = ++loadNumber;
        var unit = _adUnitId;
        service.Load(AdKind.Rewarded, unit, Units().requestKeyword, (ad, error) => Rewarded_OnLoaded(number, ad, error));
    }

    /// <summary>Shows the loaded advertisement, or waits for the one being loaded.</summary>
    public void ShowRewardedAd()
    {
        Log.Info("Show rewarded ad");
        if (onScreen is not null || waitingToShow)
        {
            return;
        }

        if (Provider() is not { } service)
        {
            World.Notices.Post(NoServiceNotice);
            return;
        }

        if (rewardedAd is { } ad && ad.CanShowAd())
        {
            Present(service, ad);
            return;
        }

        if (!loading)
        {
            LoadRewardedAd();
        }

        Log.Info("Rewarded ad is not loaded yet; waiting for its load.");
        waitingToShow = true;
        giveUpAt = Time.UnscaledTime + Math.Max(0f, loadWaitSeconds);
        service.SetWaiting(true);
    }

    protected override void OnCreate()
    {
        World.Services.Register(this);
        adUnits ??= AdUnits.Of(World);
        if (string.IsNullOrEmpty(_adUnitId))
        {
            _adUnitId = adUnits.coinsRewardUnit;
        }
    }

    protected override void OnStart()
    {
        if (Provider() is { } service)
        {
            service.Initialize(LoadRewardedAd);
        }
    }

    protected override void OnUpdate()
    {
        if (waitingToShow && Time.UnscaledTime >= giveUpAt)
        {
            GiveUpWaiting($"Rewarded ad did not load within {loadWaitSeconds:0.#} s; the request is given up.");
        }
    }

    private void Rewarded_OnLoaded(int number, Advertisement? ad, string? error)
    {
        // A later load replaced this one (the unit changed, or the previous break was used).
        if (number != loadNumber)
        {
            ad?.Destroy();
            return;
        }

        loading = false;
        if (ad is null)
        {
            Log.Error("Rewarded ad failed to load an ad with error : " + error);
            if (waitingToShow)
            {
                GiveUpWaiting("The waiting rewarded ad request failed with its load.");
            }

            return;
        }

        Log.Info("Rewarded ad loaded with response : " + ad.ResponseInfo);
        rewardedAd = ad;
        ad.OnFullScreenContentClosed.Subscribe(this, Ad_OnClosed);
        ad.OnFullScreenContentFailed.Subscribe(this, Ad_OnFailedToOpen);
        if (waitingToShow && Provider() is { } service)
        {
            waitingToShow = false;
            service.SetWaiting(false);
            Present(service, ad);
        }
    }

    private void Present(AdvertisingProvider service, Advertisement ad)
    {
        onScreen = ad;
        earnedOnScreen = false;
        service.Show(ad, amount => Ad_OnReward(ad, amount));
    }

    private void Ad_OnReward(Advertisement ad, double amount)
    {
        if (ad != onScreen)
        {
            return;
        }

        earnedOnScreen = true;
        Log.Info($"Rewarded ad earned its reward of {amount}.");
        OnRewardedAdFinish.Raise(this, (int)Math.Truncate(amount));
        ad.Destroy();
        if (rewardedAd == ad)
        {
            LoadRewardedAd();
        }
    }

    private void Ad_OnClosed(object sender)
    {
        Log.Info("Rewarded Ad full screen content closed.");
        if (sender == onScreen)
        {
            onScreen = null;
            if (!earnedOnScreen)
            {
                Log.Info("Rewarded ad was closed before its end; no reward.");
                World.Notices.Post(ClosedEarlyNotice);
            }
        }

        if (sender == rewardedAd || rewardedAd is null || !rewardedAd.CanShowAd())
        {
            LoadRewardedAd();
        }
    }

    private void Ad_OnFailedToOpen(object sender, string error)
    {
        Log.Error("Rewarded ad failed to open full screen content with error : " + error);
        if (sender == onScreen)
        {
            onScreen = null;
        }

        LoadRewardedAd();
    }

    private void GiveUpWaiting(string why)
    {
        // The next request asks again instead of waiting on a load that may never answer; should this one
        // still come in, it is kept for that request.
        loading = false;
        waitingToShow = false;
        Provider()?.SetWaiting(false);
        Log.Error(why);
        World.Notices.Post(NotAvailableNotice);
    }

    private AdvertisingProvider? Provider()
    {
        if (provider is null || provider.IsDestroyed)
        {
            provider = World.Services.Get<AdvertisingProvider>();
            if (provider is null)
            {
                Log.Error($"{this}: no advertising provider in the scene; no rewarded advertisement can be shown.");
            }
        }

        return provider;
    }

    private AdUnits Units() => adUnits ??= AdUnits.Of(World);
}
