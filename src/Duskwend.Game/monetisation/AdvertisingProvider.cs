using Duskwend.Engine.Core;
using Duskwend.Engine.Events;

namespace Duskwend.Game.Monetisation;

/// <summary>The three kinds of advertisement the game shows.</summary>
public enum AdKind
{
    Banner,
    Interstitial,
    Rewarded,
}

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition
{
    Top,
    Bottom,
}

/// <summary>
/// One loaded full-screen advertisement, held by the component that asked for it until it is used.
/// Its events come from the provider that loaded it.
/// </summary>
public sealed class Advertisement
{
    internal Advertisement(AdvertisingProvider provider, AdKind kind, string unitId, string responseInfo)
    {
        Provider = provider;
        Kind = kind;
        UnitId = unitId;
        ResponseInfo = responseInfo;
    }

    public AdvertisingProvider Provider { get; }

    public AdKind Kind { get; }

    public string UnitId { get; }

    /// <summary>What the provider said about the fill, for the log.</summary>
    public string ResponseInfo { get; }

    /// <summary>True once destroyed: it can no longer be shown.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True while it is on the screen.</summary>
    public bool IsShowing { get; internal set; }

    /// <summary>Raised with the value and the currency code when the showing is paid for.</summary>
    public readonly GameEvent<(double Value, string Currency)> OnPaid = new();

    public readonly GameEvent OnImpressionRecorded = new();

    public readonly GameEvent OnClicked = new();

    public readonly GameEvent OnFullScreenContentOpened = new();

    /// <summary>Raised when the panel closes, whether it ran to its end or not.</summary>
    public readonly GameEvent OnFullScreenContentClosed = new();

    public readonly GameEvent<string> OnFullScreenContentFailed = new();

    /// <summary>True when it can go on the screen now.</summary>
    public bool CanShowAd() => !IsDestroyed && !IsShowing;

    public void Destroy() => IsDestroyed = true;
}

/// <summary>A banner strip asked for one unit: empty until a request is loaded into it.</summary>
public sealed class BannerView
{
    internal BannerView(AdvertisingProvider provider, string unitId, BannerPosition position)
    {
        Provider = provider;
        UnitId = unitId;
        Position = position;
    }

    public AdvertisingProvider Provider { get; }

    public string UnitId { get; }

    public BannerPosition Position { get; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Loads a request into the strip; it shows once filled.</summary>
    public void LoadAd(string keyword)
    {
        if (!IsDestroyed)
        {
            Provider.LoadBanner(this, keyword);
        }
    }

    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        Provider.HideBanner(this);
    }
}

/// <summary>
/// What the advertising components ask of an advertising service: initialise, load a unit, show what was
/// loaded, and keep a banner strip. The game ships a local provider (<see cref="LocalAdvertising"/>); the
/// components never know which one serves them.
/// </summary>
public abstract class AdvertisingProvider : Component
{
    /// <summary>The running world's advertising provider, or null when the scene has none.</summary>
    public static AdvertisingProvider? Instance => World.Running?.Services.Get<AdvertisingProvider>();

    /// <summary>Readies the service; the callback runs once it is ready (perhaps at once).</summary>
    public abstract void Initialize(Action onComplete);

    /// <summary>Loads one advertisement of the unit; the callback gets it, or null and the error.</summary>
    public abstract void Load(AdKind kind, string unitId, string keyword, Action<Advertisement?, string?> onLoaded);

    /// <summary>Puts the advertisement on the screen; a rewarded one calls <paramref name="onReward"/> with the amount once watched to its end.</summary>
    public abstract void Show(Advertisement ad, Action<double>? onReward);

    /// <summary>Shows or hides the short "loading" state of a request that waits for its advertisement.</summary>
    public abstract void SetWaiting(bool waiting);

    /// <summary>A new, empty banner strip for the unit at the position.</summary>
    public BannerView CreateBannerView(string unitId, BannerPosition position) => new(this, unitId, position);

    /// <summary>Fills the strip and shows it.</summary>
    protected internal abstract void LoadBanner(BannerView view, string keyword);

    /// <summary>Takes the strip off the screen for good.</summary>
    protected internal abstract void HideBanner(BannerView view);

    protected override void OnCreate() => World.Services.Register(this);

    /// <summary>A loaded advertisement of this provider.</summary>
    protected Advertisement NewAdvertisement(AdKind kind, string unitId, string responseInfo) => new(this, kind, unitId, responseInfo);
}
