/*
 * Sets up a wallet, a boost shop, a timed discount and a hero's effects around a save file in a
 * temporary folder of its own. Money moves through the wallet, which writes each change to the
 * save, so the tests compare MoneyAmount with the number on disk. Buying goes through the shop,
 * which charges the wallet and turns on an effect. hub.FireInteract plays a rest, which makes the
 * boosts sellable again and places or moves the discount. The save must be built before the wallet
 * that is given it.
 */
using Duskwend.Engine.Hosting;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;
using Duskwend.Game.Monetisation;
using Duskwend.Game.Player;
using Duskwend.Game.Progression;
using BuyType = Duskwend.Game.Monetisation.PaidBoostShop.BuyType;

namespace Duskwend.Game.Tests.Monetisation;

/// <summary>The coin wallet, the bonfire's boost shop and its half-price offer, on a small fixture with a real save.</summary>
public sealed class WalletAndShopTests : IDisposable
{
    private const float OfferSeconds = 30f;

    /// <summary>
    /// A folder name unique to each test keeps saves apart when tests run side by side.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "duskwend-shop-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;
    private readonly BonFireMenu hub;
    private readonly LocalSave save;
    private readonly CoinContainer wallet;
    private readonly PaidBoostShop shop;
    private readonly TemporaryDiscount offer;
    private readonly TemporaryEffects effects;
    private readonly Engine.UI.UILabel offerName;
    private readonly Engine.UI.UILabel offerTimer;

    public WalletAndShopTests()
    {
        host = new HeadlessHost(new HeadlessOptions { Content = GameHost.Content, DataFolder = folder });
        var world = host.World;
        hub = world.CreateObject("BonFireMenu").AddComponent<BonFireMenu>();
        ObjectBuilder.Create(world, "Save").With(out save).Build();
        ObjectBuilder.Create(world, "Hero").With<Health>().With<Stamina>().With(out effects).Build();
        var banner = ObjectBuilder.Create(world, "Offer").With(out offerName).Build();
        ObjectBuilder.Create(world, "OfferTimer").With(out offerTimer).Build();
        ObjectBuilder.Create(world, "Shop")
            .With(out wallet, w => w.localSave = save)
            .With(out shop)
            .With<VisualTimer>(t => t.timeText = offerTimer)
            .With(out offer, d =>
            {
                d.maximumDiscountTime = OfferSeconds;
                d.exclusiveDiscountText = banner;
                d.exclusiveDescriptionText = offerName;
            })
            .Build();
        host.Step();
    }

    public void Dispose()
    {
        // The host goes first because it works in this folder, and closing it may still write
        // there.
        host.Dispose();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Reads the file itself, so it proves what was written and not what the wallet remembers. A
    /// record without the field leaves nothing to parse and throws.
    /// </summary>
    private int SavedCoins() => int.Parse(System.Text.RegularExpressions.Regex.Match(File.ReadAllText(save.path), "\"moneyAmount\":(-?\\d+)").Groups[1].Value);

    private bool Noticed(string text)
    {
        for (var i = 0; i < host.World.Notices.Count; i++)
        {
            if (host.World.Notices[i].Text == text)
            {
                return true;
            }
        }

        return false;
    }

    [Fact]
    public void A_new_save_starts_with_the_default_records_coins_and_a_wallet_without_one_with_its_own()
    {
        Assert.Equal(35, wallet.MoneyAmount);
        Assert.Equal(35, SavedCoins());

        // The step lets the removal of the save take effect before the new wallet starts; with no
        // record to read, that wallet falls back to its own 30.
        host.World.Destroy(save.Object);
        host.Step();
        ObjectBuilder.Create(host.World, "Loose").With(out CoinContainer loose).Build();
        host.Step();
        Assert.Equal(30, loose.MoneyAmount);
    }

    [Fact]
    public void Every_change_of_the_coins_is_written_to_the_whole_record_at_once()
    {
        wallet.AddMoney(7);
        Assert.Equal(42, SavedCoins());

        // Spending every last coin is allowed, and written too; the rest of the record stays as it was.
        Assert.True(wallet.TrySpendTheMoney(42));
        Assert.Equal(0, wallet.MoneyAmount);
        var text = File.ReadAllText(save.path);
        // The comparison is on raw text, so the order of the fields counts as well as their
        // values.
        Assert.StartsWith("{\"moneyAmount\":0,\"mapsUnlocked\":0,", text);
        Assert.EndsWith("\"skinsBought\":{\"FemaleSkin\":false,\"Rufus\":false,\"Hermit\":false,\"Catherine\":false,\"Scotty\":false}}", text);
    }

    [Theory]
    [InlineData(36, true)]
    [InlineData(-5, false)]
    public void A_spend_the_wallet_cannot_make_changes_nothing_and_only_a_shortfall_says_so(int spend, bool saysTooFew)
    {
        var refused = 0;
        wallet.OnCantSpendMoney.Subscribe(_ => refused++);
        var before = File.ReadAllText(save.path);

        Assert.False(wallet.TrySpendTheMoney(spend));
        // A negative addition must be ignored too, or it would be a way to take coins without the
        // check for a shortfall.
        wallet.AddMoney(-3);

        Assert.Equal(saysTooFew ? 1 : 0, refused);
        Assert.Equal(35, wallet.MoneyAmount);
        Assert.Equal(before, File.ReadAllText(save.path));
    }

    [Fact]
    public void Buying_the_stamina_boost_charges_its_price_and_turns_on_that_boost_only()
    {
        shop.ChangeToStaminaIncrease();
        shop.Buy();

        Assert.Equal(35 - 25, wallet.MoneyAmount);
        Assert.Equal(10, SavedCoins());
        Assert.True(effects.IncreasedStamina);
        Assert.False(effects.IncreasedHealth || effects.IncreasedSoulGain || effects.IsRegenerating);
    }

    [Fact]
    public void Too_few_coins_buy_nothing_and_leave_coins_and_boosts_alone()
    {
        // Leaves 15 coins, fewer than the 35 that the soul gain boost costs.
        Assert.True(wallet.TrySpendTheMoney(20));
        var refused = 0;
        wallet.OnCantSpendMoney.Subscribe(_ => refused++);
        var bought = 0;
        shop.OnBuy.Subscribe((_, _) => bought++);

        shop.ChangeToSoulGain();
        shop.Buy();

        Assert.Equal(1, refused);
        Assert.Equal(0, bought);
        Assert.Equal(15, wallet.MoneyAmount);
        Assert.False(effects.IncreasedSoulGain);
    }

    [Fact]
    public void Each_boost_sells_once_between_two_rests()
    {
        wallet.AddMoney(100);
        Assert.True(shop.BuyRegeneration());
        Assert.False(shop.BuyRegeneration());
        // Two tries, one charge: 135 less 20 is 115.
        Assert.Equal(135 - 20, wallet.MoneyAmount);
        Assert.True(Noticed(PaidBoostShop.AlreadyBoughtNotice));

        // The rest ends the running boost and lifts the bar on buying it again.
        hub.FireInteract();
        Assert.False(effects.IsRegenerating);
        Assert.True(shop.BuyRegeneration());
        Assert.True(effects.IsRegenerating);
    }

    [Fact]
    public void Prices_of_ids_outside_the_four_boosts_are_twenty_and_cannot_be_set()
    {
        // Setting a price for an unknown id does nothing, and asking for one gives 20, so neither
        // throws nor disturbs the four real prices.
        shop.SetCost(7, 1);
        shop.SetCost(-1, 1);
        Assert.Equal(20, shop.GetCost(7));
        Assert.Equal(20, shop.GetInitCost(-1));
        Assert.Equal([20, 30, 25, 35], new[] { shop.GetCost(0), shop.GetCost(1), shop.GetCost(2), shop.GetCost(3) });
    }

    [Fact]
    public void A_rest_puts_one_boost_at_half_price_until_the_single_countdown_runs_out()
    {
        hub.FireInteract();
        AssertOneOffer();
        host.StepSeconds(OfferSeconds / 2f);

        // A second rest moves the offer; the first boost goes back to its price and the clock does not restart.
        hub.FireInteract();
        AssertOneOffer();
        // 15 s and 14 s make 29 of the 30, so the offer still stands. Had the second rest
        // restarted the clock, it would also outlast the 1.5 s that follow.
        host.StepSeconds(OfferSeconds / 2f - 1f);
        Assert.True(offer.discounted);
        host.StepSeconds(1.5f);

        Assert.False(offer.discounted);
        Assert.False(offer.exclusiveDiscountText!.ActiveSelf);
        AssertFullPrices();
        Assert.Equal("00:00", offerTimer.Text);

        // Once the countdown has run out, another rest brings no new offer.
        hub.FireInteract();
        host.Step();
        Assert.False(offer.discounted);
        AssertFullPrices();
    }

    [Theory]
    [InlineData(59.5f, "01:00")]
    [InlineData(0f, "00:00")]
    [InlineData(-4f, "00:00")]
    [InlineData(0.2f, "00:01")]
    [InlineData(599.2f, "10:00")]
    public void A_time_shows_as_minutes_and_seconds_with_the_running_second_counted(float seconds, string shown)
    {
        // Seconds are rounded up and never fall below zero: 59.5 becomes 60 and shows as 01:00,
        // 0.2 becomes 1, and -4 becomes 0.
        Assert.Equal(shown, VisualTimer.Format(VisualTimer.WholeSeconds(seconds)));
    }

    private void AssertOneOffer()
    {
        Assert.True(offer.discounted);
        Assert.True(offer.exclusiveDiscountText!.ActiveSelf);
        for (var i = 0; i < 4; i++)
        {
            // The saved index alone is at half price, in whole coins: 25 becomes 12 and 35 becomes
            // 17.
            Assert.Equal(i == offer.savedBoostIndex ? shop.GetInitCost(i) / 2 : shop.GetInitCost(i), shop.GetCost(i));
        }

        Assert.Equal(TemporaryDiscount.BoostNames[offer.savedBoostIndex], offerName.Text);
    }

    private void AssertFullPrices()
    {
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(shop.GetInitCost(i), shop.GetCost(i));
        }
    }
}
