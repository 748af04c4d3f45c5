using Duskwend.Engine.Core;
using Duskwend.Engine.UI;

namespace Duskwend.Game.Monetisation;

/// <summary>
/// The advertising service of a desktop: no network, the game's own full-screen panel instead. A break
/// counts down on the engine's unscaled clock (so it runs while the game is paused) and offers a small
/// skip control; its close control appears when the countdown ends, and only a rewarded break that ran to
/// its end pays. The banner is a strip across the screen. Loads take a short while, as over a network.
/// </summary>
public sealed class LocalAdvertising : AdvertisingProvider
{
    /// <summary>Seconds of real time a load takes before it answers.</summary>
    public float loadSeconds = 0.6f;

    /// <summary>False: loads never answer, as with no connection (a request then gives up on its own).</summary>
    public bool fillsRequests = true;

    /// <summary>Seconds a rewarded break runs before its reward.</summary>
    public float rewardedSeconds = 5f;

    /// <summary>Seconds an interstitial runs before it may be closed.</summary>
    public float interstitialSeconds = 4f;

    /// <summary>The reward amount a rewarded break reports (the coin button uses its own).</summary>
    public double rewardAmount = 1;

    /// <summary>The full-screen panel of a break.</summary>
    public CanvasGroup? breakPanel;

    public UILabel? titleText;

    public UILabel? countdownText;

    /// <summary>What the break is for, under the title.</summary>
    public UILabel? messageText;

    /// <summary>Drains as the countdown runs. Optional.</summary>
    public UIImage? countdownFill;

    /// <summary>Leaves a break before its end (nothing is paid).</summary>
    public UIButton? skipButton;

    /// <summary>Shown when the countdown ends; closes the break.</summary>
    public UIButton? closeButton;

    /// <summary>The short "loading" state of a request waiting for its load.</summary>
    public CanvasGroup? waitingPanel;

    /// <summary>The banner strip.</summary>
    public CanvasGroup? bannerStrip;

    /// <summary>The strip's frame, moved to the top or the bottom of the screen.</summary>
    public UIRect? bannerRect;

    /// <summary>The strip's height in canvas units.</summary>
    public float bannerHeight = 64f;

    private readonly List<PendingLoad> pending = [];
    private BannerView? banner;
    private double bannerDue = -1;
    private Advertisement? showing;
    private Action<double>? reward;
    private float remaining;
    private float length;
    private bool ended;
    private int shownSecond = -1;
    private string[] secondTexts = [];
    private string secondPrefix = "";

    private struct PendingLoad
    {
        public double Due;
        public AdKind Kind;
        public string Unit;
        public Action<Advertisement?, string?> Done;
    }

    /// <summary>True while a break is on the screen.</summary>
    public bool IsShowingBreak => showing is not null;

    /// <summary>True once the break on the screen ran to its end.</summary>
    public bool BreakEnded => ended;

    /// <summary>True while the banner strip is up.</summary>
    public bool IsBannerShown => banner is not null && bannerDue < 0 && bannerStrip is { alpha: > 0f };

    /// <summary>Seconds left of the break on the screen.</summary>
    public float Remaining => remaining;

    /// <inheritdoc />
    public override void Initialize(Action onComplete) => onComplete();

    /// <inheritdoc />
    public override void Load(AdKind kind, string unitId, string keyword, Action<Advertisement?, string?> onLoaded)
    {
        if (string.IsNullOrEmpty(unitId))
        {
            onLoaded(null, "no ad unit is set");
            return;
        }

        if (!fillsRequests)
        {
            // No answer at all, as with no connection: the asker's own time limit ends the wait.
            return;
        }

        pending.Add(new PendingLoad { Due = Time.UnscaledTime + Math.Max(0f, loadSeconds), Kind = kind, Unit = unitId, Done = onLoaded });
    }

    /// <inheritdoc />
    public override void Show(Advertisement ad, Action<double>? onReward)
    {
        if (showing is not null)
        {
            ad.OnFullScreenContentFailed.Raise(ad, "another advertisement is on the screen");
            return;
        }

        showing = ad;
        ad.IsShowing = true;
        reward = ad.Kind == AdKind.Rewarded ? onReward : null;
        length = Math.Max(0.1f, ad.Kind == AdKind.Rewarded ? rewardedSeconds : interstitialSeconds);
        remaining = length;
        ended = false;
        shownSecond = -1;
        SetText(titleText, ad.Kind == AdKind.Rewarded ? "Rewarded break" : "A short break");
        SetText(messageText, ad.Kind == AdKind.Rewarded
            ? "Watch to the end for your reward. Skipping forfeits it."
            : "The road goes on in a moment.");
        SetWaiting(false);
        CanvasGroupToggle.Set(breakPanel, true);
        skipButton?.Object.SetActive(true);
        closeButton?.Object.SetActive(false);
        UpdateCountdown();
        Log.Info($"Local advertising: a {ad.Kind} break of {length:0.#} s for {ad.UnitId} is on the screen.");
        ad.OnFullScreenContentOpened.Raise(ad);
        ad.OnImpressionRecorded.Raise(ad);
    }

    /// <inheritdoc />
    public override void SetWaiting(bool waiting) => CanvasGroupToggle.Set(waitingPanel, waiting);

    /// <summary>Leaves the break on the screen: at its end it closes, before it nothing is paid.</summary>
    public void CloseBreak()
    {
        if (showing is not { } ad)
        {
            return;
        }

        Log.Info(ended ? "Local advertising: the break was closed after its end." : "Local advertising: the break was closed before its end.");
        showing = null;
        reward = null;
        ad.IsShowing = false;
        ad.Destroy();
        CanvasGroupToggle.Set(breakPanel, false);
        ad.OnFullScreenContentClosed.Raise(ad);
    }

    /// <inheritdoc />
    protected internal override void LoadBanner(BannerView view, string keyword)
    {
        banner = view;
        bannerDue = fillsRequests ? Time.UnscaledTime + Math.Max(0f, loadSeconds) : double.MaxValue;
        if (bannerRect is not null)
        {
            var top = view.Position == BannerPosition.Top;
            bannerRect.anchorMin = new(0f, top ? 0f : 1f);
            bannerRect.anchorMax = new(1f, top ? 0f : 1f);
            bannerRect.pivot = new(0.5f, top ? 0f : 1f);
            bannerRect.anchoredPosition = default;
            bannerRect.sizeDelta = new(0f, bannerHeight);
        }
    }

    /// <inheritdoc />
    protected internal override void HideBanner(BannerView view)
    {
        if (banner == view)
        {
            banner = null;
            bannerDue = -1;
            CanvasGroupToggle.Set(bannerStrip, false);
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        skipButton?.AddListener(CloseBreak);
        closeButton?.AddListener(CloseBreak);
    }

    protected override void OnStart()
    {
        CanvasGroupToggle.Set(breakPanel, false);
        CanvasGroupToggle.Set(waitingPanel, false);
        CanvasGroupToggle.Set(bannerStrip, false);
    }

    protected override void OnUpdate()
    {
        var now = Time.UnscaledTime;
        for (var i = 0; i < pending.Count; i++)
        {
            if (pending[i].Due > now)
            {
                continue;
            }

            var load = pending[i];
            pending.RemoveAt(i);
            i--;
            load.Done(NewAdvertisement(load.Kind, load.Unit, "local fill for " + load.Unit), null);
        }

        if (banner is not null && bannerDue >= 0 && bannerDue <= now)
        {
            bannerDue = -1;
            Log.Info($"Local advertising: the banner for {banner.UnitId} is filled.");
            CanvasGroupToggle.Set(bannerStrip, true);
        }

        if (showing is null || ended)
        {
            return;
        }

        remaining -= Time.UnscaledDeltaTime;
        if (remaining > 0f)
        {
            UpdateCountdown();
            return;
        }

        remaining = 0f;
        ended = true;
        Log.Info("Local advertising: the break ran to its end.");
        UpdateCountdown();
        skipButton?.Object.SetActive(false);
        closeButton?.Object.SetActive(true);
        var paid = reward;
        reward = null;
        paid?.Invoke(rewardAmount);
    }

    private void UpdateCountdown()
    {
        if (countdownFill is not null)
        {
            countdownFill.FillAmount = length > 0f ? remaining / length : 0f;
        }

        var second = (int)MathF.Ceiling(remaining);
        if (second == shownSecond)
        {
            return;
        }

        shownSecond = second;
        SetText(countdownText, ended ? (showing?.Kind == AdKind.Rewarded ? "Reward earned" : "You may close this") : SecondText(showing?.Kind == AdKind.Rewarded ? "Reward in " : "Closes in ", second));
    }

    // Built once per kind and length of break, so the countdown itself allocates nothing.
    private string SecondText(string prefix, int second)
    {
        if (second >= secondTexts.Length || !ReferenceEquals(prefix, secondPrefix))
        {
            secondPrefix = prefix;
            var texts = new string[second + 1];
            for (var i = 0; i < texts.Length; i++)
            {
                texts[i] = prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
            }

            secondTexts = texts;
        }

        return secondTexts[Math.Max(second, 0)];
    }

    private static void SetText(UILabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
