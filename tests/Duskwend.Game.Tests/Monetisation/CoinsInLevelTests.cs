/*
 * Loads the sewers scene and drives its real HUD by clicking buttons at their scene paths, then
 * checks the hero, the wallet and the panels. Shown and Click hold the path lookups, and the
 * properties find their component again at each read. The ad steps take their waits from the
 * provider's own loadSeconds and rewardedSeconds, so they follow the scene's settings. The boss
 * test alone runs a second host, with another scene.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.UI;
using Duskwend.Game.Core;
using Duskwend.Game.Monetisation;
using Duskwend.Game.Player;
using Duskwend.Game.Progression;
using Duskwend.Game.UI;

namespace Duskwend.Game.Tests.Monetisation;

/// <summary>The sewers' real HUD: the revive after a rewarded break, the bonfire's shop pages and the pause menu's banner.</summary>
public sealed class CoinsInLevelTests : IDisposable
{
    private const string Hud = "MainCanvas/LoopHUD/";

    private readonly HeadlessHost host = GameHost.Create(seed: 5);
    private readonly SceneObject hero;
    private readonly Health heroHealth;

    public CoinsInLevelTests()
    {
        host.LoadScene("SewersScene");
        // The scene gets two frames to run before the hero is looked up and any test acts on it.
        host.Step(2);
        hero = host.World.Find("Player")!;
        heroHealth = hero.GetComponent<Health>()!;
    }

    public void Dispose() => host.Dispose();

    private LocalAdvertising Ads => host.World.FindObjectOfType<LocalAdvertising>()!;

    private InGameShopUI Shop => host.World.FindObjectOfType<InGameShopUI>()!;

    private CoinContainer Wallet => CoinContainer.Instance!;

    /// <summary>
    /// A panel still fading counts as not shown, since its alpha must be above 0.99. A wrong path
    /// throws instead of returning false.
    /// </summary>
    private bool Shown(string path) => host.World.Find(path)!.GetComponent<CanvasGroup>()!.alpha > 0.99f;

    private void Click(string path)
    {
        // A button that refuses the click fails the test here and names its path, instead of
        // surfacing later as a puzzling state. The step afterwards lets the HUD respond.
        Assert.True(host.World.Find(path)!.GetComponent<UIButton>()!.SimulateClick(), path);
        host.Step();
    }

    [Fact]
    public void A_revive_after_a_break_watched_to_its_end_stands_him_up_where_he_fell_with_his_souls()
    {
        var souls = hero.GetComponent<Experience>()!;
        souls.AddXP(250);
        var fell = hero.Transform.Position;
        // A blow far past his health: standing up on the spot must still be at full health.
        heroHealth.TakeDamage(heroHealth.HealthPoints + heroHealth.GetMaxHealth(), false, null);
        host.StepSeconds(1f);
        Assert.True(Shown(Hud + "DeathScreen/ReviveForAdButton"));

        // Skipped before its end, the break revives nobody and the death screen stays.
        Click(Hud + "DeathScreen/ReviveForAdButton");
        // The break has been on screen for about a second, so the skip comes before its end.
        host.StepSeconds(Ads.loadSeconds + 1f);
        Assert.True(Ads.IsShowingBreak);
        Click("Advertising/BreakPanel/Card/Skip");
        Assert.True(heroHealth.IsDead());
        Assert.True(Shown(Hud + "DeathScreen/ReviveButton"));

        Click(Hud + "DeathScreen/ReviveForAdButton");
        // This time the wait covers the loading and the whole break, so closing it is no longer a
        // skip.
        host.StepSeconds(Ads.loadSeconds + Ads.rewardedSeconds + 0.2f);
        Click("Advertising/BreakPanel/Card/Close");

        Assert.False(heroHealth.IsDead());
        Assert.Equal(heroHealth.GetMaxHealth(), heroHealth.HealthPoints);
        Assert.Equal(250, souls.ExperiencePoints);
        // He keeps his 250 souls, so no holder of dropped ones may be lying in the world.
        Assert.Null(host.World.FindObjectOfType<ExperienceHolder>());
        Assert.True(Vector3.Distance(fell, hero.Transform.Position) < 0.5f, $"he stood up at {hero.Transform.Position}, not where he fell at {fell}");
        Assert.False(Shown(Hud + "DeathScreen/Black") || Shown(Hud + "DeathScreen/YouDied") || Shown(Hud + "DeathScreen/ReviveButton"));
        // Rules out the other way of standing up, at the bonfire.
        Assert.False(BonFireMenu.Instance!.IsSitting);
        // A break watched for a revive pays no coins, so the starting 35 are unchanged.
        Assert.Equal(35, Wallet.MoneyAmount);
        Assert.Equal(0, host.World.ErrorCount);
    }

    [Fact]
    public void The_bonfire_shop_refuses_too_few_coins_on_its_panel_and_marks_a_purchase_until_the_next_rest()
    {
        BonFireMenu.Instance!.FireInteract();
        host.Step();
        Click(Hud + "FireMenu/ShopButton");
        Assert.True(Shown(Hud + "BoostShop/ShopPage"));
        Assert.False(Shown(Hud + "FireMenu"));

        var boosts = Shop.boostShop!;
        // Read after the rest, so the test uses whatever the boost costs now. The next spend
        // leaves the wallet one coin short: with 35 coins and a price of 35 it spends 1 and keeps
        // 34.
        var price = boosts.GetCost(3);
        Assert.True(Wallet.TrySpendTheMoney(Wallet.MoneyAmount - (price - 1)));
        Click(Hud + "BoostShop/ShopPage/Tile3");
        Assert.Equal("Increases exp gain by 5 per enemy", Shop.descriptionText!.Text);
        Assert.Equal($"Cost: {price}", Shop.costText!.Text);

        Click(Hud + "BoostShop/ShopPage/Description/Buy");
        Assert.True(Shown(Hud + "BoostShop/NoCoins"));
        Assert.False(Shown(Hud + "BoostShop/ShopPage"));
        Assert.Equal(price - 1, Wallet.MoneyAmount);
        Assert.False(boosts.GetPlayerTemporaryEffects()!.IncreasedSoulGain);

        Click(Hud + "BoostShop/NoCoins/Ok");
        // One more coin makes exactly the price, which shows that a purchase may empty the wallet.
        Wallet.AddMoney(1);
        Click(Hud + "BoostShop/ShopPage/Description/Buy");
        Assert.Equal(0, Wallet.MoneyAmount);
        Assert.Equal("0", Shop.moneyAmountText!.Text);
        Assert.True(boosts.GetPlayerTemporaryEffects()!.IncreasedSoulGain);
        Assert.True(Shop.indicators[3].ActiveSelf);
        Assert.False(host.World.Find(Hud + "BoostShop/ShopPage/Tile3")!.GetComponent<UIButton>()!.IsInteractable);

        // The next rest clears the mark and goes back to the fire menu; the tile can be pressed
        // again once the shop is reopened.
        BonFireMenu.Instance.FireInteract();
        host.Step();
        Assert.False(Shop.indicators[3].ActiveSelf);
        Assert.True(Shown(Hud + "FireMenu"));
        Click(Hud + "FireMenu/ShopButton");
        Assert.True(host.World.Find(Hud + "BoostShop/ShopPage/Tile3")!.GetComponent<UIButton>()!.IsInteractable);

        // Fallen with the shop open, the death screen is not shopped from.
        heroHealth.TakeDamage(heroHealth.HealthPoints + 1f, false, null);
        host.Step();
        Assert.False(Shop.IsOpen);
    }

    [Fact]
    public void A_boss_felled_pays_its_coins_once()
    {
        using var arena = GameHost.Create(seed: 5);
        arena.LoadScene("BossArenaTest");
        arena.Step(2);
        var boss = arena.World.FindObjectOfType<Duskwend_AI.Boss>()!.GetHealth();
        // Looked up in the arena's own world because Wallet goes through a static Instance, while
        // two hosts are alive in this test.
        var before = arena.World.FindObjectOfType<CoinContainer>()!.MoneyAmount;

        boss.TakeDamage(boss.HealthPoints + 1f, false, null);
        // A blow to a boss already dead must not pay the 15 coins a second time.
        boss.TakeDamage(10f, false, null);
        arena.Step();

        Assert.Equal(before + 15, arena.World.FindObjectOfType<CoinContainer>()!.MoneyAmount);
    }

    [Fact]
    public void The_banner_strip_shows_while_the_pause_menu_is_open_and_goes_with_the_resume()
    {
        var pause = PauseMenu.Instance!;
        pause.Pause();
        // The banner has to load like any other ad, so it is expected only after loadSeconds.
        host.StepSeconds(Ads.loadSeconds + 0.1f);
        Assert.True(Ads.IsBannerShown);
        Assert.True(Banner.Instance!.HasView);

        pause.Resume();
        host.Step();
        Assert.False(Ads.IsBannerShown);
        Assert.False(Banner.Instance.HasView);
    }
}
