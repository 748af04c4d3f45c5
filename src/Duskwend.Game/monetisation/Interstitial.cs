using Duskwend.Engine.Content;
using Duskwend.Engine.Core;

namespace Duskwend.Game.Monetisation;

/// <summary>
/// The full-screen interstitial: kept loaded so one is ready when asked for. Nothing in the game asks for
/// one yet.
/// </summary>
public sealed class Interstitial : Component
{
    /// <summary>The advertising units; the data record "advertising/AdUnits" when not set.</summary>
    public AdUnits? adUnits;

    /// <summary>The interstitial's unit; the record's when empty.</summary>
    [Setting]
    private string _adUnitId = "";

    private AdvertisingProvider? provider;
    private Advertisement? interstitialAd;
    private int loadNumber;

    /// <summary>The running world's interstitial.</summary>
    public static Interstitial? Instance => World.Running?.Services.Get<Interstitial>();

    public string AdUnitId => _adUnitId;

    /// <summary>True while one is loaded and not yet used.</summary>
    public bool IsReady => interstitialAd is { } ad && ad.CanShowAd();

    /// <summary>Forgets the held interstitial and loads the next.</summary>
    public void LoadInterstitialAd()
    {
        interstitialAd?.Destroy();
        interstitialAd = null;
        if (Provider() is not { } service)
        {
            return;
        }

        Log.Info("Loading the interstitial ad.");
        var number = ++loadNumber;
        service.Load(AdKind.Interstitial, _adUnitId, adUnits!.requestKeyword, (ad, error) => Interstitial_OnLoaded(number, ad, error));
    }

    /// <summary>Shows the held interstitial; without one, only a log line.</summary>
    public void ShowAd()
    {
        if (interstitialAd is { } ad && ad.CanShowAd() && Provider() is { } service)
        {
            Log.Info("Showing interstitial ad.");
            service.Show(ad, null);
            return;
        }

        Log.Error("Interstitial ad is not ready yet.");
    }

    protected override void OnCreate()
    {
        World.Services.Register(this);
        adUnits ??= AdUnits.Of(World);
        if (string.IsNullOrEmpty(_adUnitId))
        {
            _adUnitId = adUnits.interstitialUnit;
        }
    }

    protected override void OnStart() => Provider()?.Initialize(LoadInterstitialAd);

    private void Interstitial_OnLoaded(int number, Advertisement? ad, string? error)
    {
        if (number != loadNumber)
        {
            ad?.Destroy();
            return;
        }

        if (ad is null)
        {
            Log.Error("interstitial ad failed to load an ad with error : " + error);
            return;
        }

        Log.Info("Interstitial ad loaded with response : " + ad.ResponseInfo);
        interstitialAd = ad;
        ad.OnPaid.Subscribe(this, (_, paid) => Log.Info($"Interstitial ad paid {paid.Value} {paid.Currency}."));
        ad.OnImpressionRecorded.Subscribe(this, _ => Log.Info("Interstitial ad recorded an impression."));
        ad.OnClicked.Subscribe(this, _ => Log.Info("Interstitial ad was clicked."));
        ad.OnFullScreenContentOpened.Subscribe(this, _ => Log.Info("Interstitial ad full screen content opened."));
        ad.OnFullScreenContentClosed.Subscribe(this, _ =>
        {
            Log.Info("Interstitial ad full screen content closed.");
            LoadInterstitialAd();
        });
        ad.OnFullScreenContentFailed.Subscribe(this, (_, why) =>
        {
            Log.Error("Interstitial ad failed to open full screen content with error : " + why);
            LoadInterstitialAd();
        });
    }

    private AdvertisingProvider? Provider()
    {
        if (provider is null || provider.IsDestroyed)
        {
            provider = World.Services.Get<AdvertisingProvider>();
        }

        return provider;
    }
}
