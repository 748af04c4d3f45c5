using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Tweens;
using Duskwend.Engine.UI;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Monetisation;

/// <summary>
/// The shop's one offer: each rest puts a random boost at half price for what is left of a single
/// countdown that starts with the level. When the countdown runs out the price returns and the offer's
/// banner goes for good.
/// </summary>
[NeedsInScene(typeof(BonFireMenu), "draws a new offer on every rest")]
public sealed class TemporaryDiscount : Component
{
    /// <summary>The offer's names, by boost.</summary>
    public static readonly string[] BoostNames = ["Regeneration Boost", "Health Increase", "Stamina Increase", "Experience Gain"];

    /// <summary>Seconds the offer lasts, counted from the level's start.</summary>
    public float maximumDiscountTime = 600f;

    /// <summary>The offer's banner.</summary>
    public SceneObject? exclusiveDiscountText;

    /// <summary>The offered boost's name.</summary>
    public UILabel? exclusiveDescriptionText;

    /// <summary>The shop; the one on this object when not set.</summary>
    public PaidBoostShop? paidBoost;

    /// <summary>The banner's pulsing scale.</summary>
    public float zoomAmt = 1.1f;

    /// <summary>Seconds of each half of the banner's pulse.</summary>
    public float zoomAnimTime = 1f;

    private readonly List<UILabel> bannerLabels = [];
    private float[] bannerSizes = [];
    private VisualTimer? visualTimer;
    private Tween? pulse;

    /// <summary>True while a boost is offered.</summary>
    public bool discounted { get; private set; }

    /// <summary>Seconds left of the offer.</summary>
    public float discountTimer { get; private set; }

    /// <summary>The boost offered (a <see cref="PaidBoostShop.BuyType"/>).</summary>
    public int savedBoostIndex { get; private set; } = -1;

    protected override void OnCreate()
    {
        paidBoost ??= GetComponent<PaidBoostShop>();
        visualTimer = GetComponent<VisualTimer>();

        // Interface objects do not scale with their transform: the banner pulses by its letters' size.
        exclusiveDiscountText?.GetComponentsInChildren(bannerLabels, includeInactive: true);
        bannerSizes = new float[bannerLabels.Count];
        for (var i = 0; i < bannerLabels.Count; i++)
        {
            bannerSizes[i] = bannerLabels[i].fontSize;
        }
    }

    protected override void OnStart()
    {
        discountTimer = Math.Max(0f, maximumDiscountTime);
        visualTimer?.Prepare(discountTimer);
        exclusiveDiscountText?.SetActive(false);
        BonFireMenu.Instance?.OnSit.Subscribe(BonFireMenu_OnSit);
    }

    protected override void OnUpdate()
    {
        if (!discounted)
        {
            return;
        }

        if (discountTimer > 0f)
        {
            discountTimer -= Time.DeltaTime;
            visualTimer?.DisplayTime(discountTimer);
            return;
        }

        discountTimer = 0f;
        visualTimer?.DisplayTime(0f);
        EndOffer();
    }

    private void BonFireMenu_OnSit(object sender)
    {
        // Once the countdown has run out there is no offer to move: a later rest must not halve a price again.
        if (paidBoost is null || discountTimer <= 0f)
        {
            return;
        }

        // The boost offered before goes back to its price, so only one is ever half price.
        RestorePrice();
        var r = Random.Range(0, 4);
        paidBoost.SetCost(r, paidBoost.GetInitCost(r) / 2);
        savedBoostIndex = r;
        discounted = true;
        if (exclusiveDescriptionText is not null)
        {
            exclusiveDescriptionText.Text = BoostNames[r];
        }

        if (exclusiveDiscountText is { } banner)
        {
            banner.SetActive(true);
            visualTimer?.DisplayTime(discountTimer);
            if (pulse is null && bannerLabels.Count > 0)
            {
                pulse = World.Tweens.Value(1f, zoomAmt, Math.Max(0.05f, zoomAnimTime), Zoom)
                    .SetLoops(-1, LoopType.Yoyo)
                    .SetOwner(this);
            }
        }
    }

    private void EndOffer()
    {
        RestorePrice();
        discounted = false;
        pulse?.Kill();
        pulse = null;
        Zoom(1f);
        exclusiveDiscountText?.SetActive(false);
    }

    private void Zoom(float scale)
    {
        for (var i = 0; i < bannerLabels.Count; i++)
        {
            bannerLabels[i].fontSize = bannerSizes[i] * scale;
        }
    }

    private void RestorePrice()
    {
        if (paidBoost is not null && savedBoostIndex >= 0)
        {
            paidBoost.SetCost(savedBoostIndex, paidBoost.GetInitCost(savedBoostIndex));
        }
    }
}
