using Duskwend.Engine.Content;
using Duskwend.Engine.Core;

namespace Duskwend.Game.Monetisation;

/// <summary>The banner strip shown while the pause menu is open: made on a pause, gone on the resume.</summary>
public sealed class Banner : Component
{
    /// <summary>Load a banner as soon as the service is ready.</summary>
    public bool createAtStart;

    public BannerPosition adPosition = BannerPosition.Bottom;

    /// <summary>The advertising units; the data record "advertising/AdUnits" when not set.</summary>
    public AdUnits? adUnits;

    /// <summary>The banner's unit; the record's when empty.</summary>
    [Setting]
    private string _adUnitId = "";

    private BannerView? _bannerView;

    /// <summary>The running world's banner.</summary>
    public static Banner? Instance => World.Running?.Services.Get<Banner>();

    /// <summary>True while a banner view exists.</summary>
    public bool HasView => _bannerView is not null;

    public string AdUnitId => _adUnitId;

    /// <summary>Makes the strip when there is none and loads a request into it.</summary>
    public void LoadAd()
    {
        if (_bannerView is null && !CreateBannerView())
        {
            return;
        }

        Log.Info("Loading banner ad.");
        _bannerView!.LoadAd(adUnits!.requestKeyword);
    }

    /// <summary>Takes the strip away.</summary>
    public void DestroyAd()
    {
        if (_bannerView is null)
        {
            return;
        }

        Log.Info("Destroying banner view.");
        _bannerView.Destroy();
        _bannerView = null;
    }

    protected override void OnCreate()
    {
        World.Services.Register(this);
        adUnits ??= AdUnits.Of(World);
        if (string.IsNullOrEmpty(_adUnitId))
        {
            _adUnitId = adUnits.bannerUnit;
        }
    }

    protected override void OnStart()
    {
        World.Services.Get<AdvertisingProvider>()?.Initialize(() =>
        {
            if (createAtStart)
            {
                LoadAd();
            }
        });
    }

    protected override void OnDestroy() => DestroyAd();

    private bool CreateBannerView()
    {
        if (World.Services.Get<AdvertisingProvider>() is not { } service)
        {
            Log.Error($"{this}: no advertising provider in the scene; no banner is shown.");
            return false;
        }

        Log.Info("Creating banner view.");
        _bannerView?.Destroy();
        _bannerView = service.CreateBannerView(_adUnitId, adPosition);
        return true;
    }
}
