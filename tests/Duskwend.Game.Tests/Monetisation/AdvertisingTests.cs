/*
 * Builds a local ad provider, a rewarded break, an interstitial, a wallet and a coin button in a
 * bare world, then plays requests through in simulated time. A press on the coin button asks for a
 * break, the provider loads it and shows it, and a break watched to its end reports an amount that
 * the constructor's listener gathers in finished. The tests compare that list with the wallet, the
 * notices and the log, as a reported reward and a payment in coins are separate things.
 */
using Duskwend.Engine.Diagnostics;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.UI;
using Duskwend.Game.Monetisation;

namespace Duskwend.Game.Tests.Monetisation;

/// <summary>Rewarded breaks, the interstitial and their waits, over the local provider on a small fixture.</summary>
public sealed class AdvertisingTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create();
    private readonly LocalAdvertising provider;
    private readonly Rewarded rewarded;
    private readonly GiveMoneyForAd coinButton;
    private readonly CoinContainer wallet;
    private readonly CanvasGroup waiting;
    private readonly List<int> finished = [];

    public AdvertisingTests()
    {
        var world = host.World;
        ObjectBuilder.Create(world, "Waiting").With(out waiting).Build();
        ObjectBuilder.Create(world, "Advertising")
            .With(out provider, p =>
            {
                // Half a second of loading is why the tests wait 0.6 s before they expect a break
                // on screen.
                p.loadSeconds = 0.5f;
                p.rewardAmount = 7.9;
                p.waitingPanel = waiting;
            })
            .With(out rewarded)
            .With<Interstitial>()
            .Build();
        ObjectBuilder.Create(world, "Shop").With(out wallet).With(out coinButton).Build();
        host.Step();
        rewarded.OnRewardedAdFinish.Subscribe((_, amount) => finished.Add(amount));
    }

    public void Dispose() => host.Dispose();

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
    public void A_coin_break_watched_to_its_end_adds_the_buttons_coins_whatever_amount_it_reports()
    {
        coinButton.ShowRewardedAd();
        Assert.True(rewarded.IsWaitingToShow);
        host.StepSeconds(0.6f);
        Assert.True(provider.IsShowingBreak);
        host.StepSeconds(provider.rewardedSeconds + 0.1f);

        Assert.True(provider.BreakEnded);
        // The provider's 7.9 reaches listeners as the whole number 7, yet the wallet gains the
        // button's own 3 coins, going from 30 to 33.
        Assert.Equal([7], finished);
        Assert.Equal(30 + 3, wallet.MoneyAmount);
        provider.CloseBreak();
        Assert.False(Noticed(Rewarded.ClosedEarlyNotice));
        Assert.True(host.LogLines.Contains("Rewarded Ad full screen content closed."));
    }

    [Fact]
    public void A_break_closed_before_its_end_rewards_nothing_and_says_so()
    {
        coinButton.ShowRewardedAd();
        // Loading takes 0.5 s of this, so the break is closed about 0.4 s before its end.
        host.StepSeconds(0.6f + provider.rewardedSeconds - 0.5f);
        provider.CloseBreak();
        host.StepSeconds(1f);

        Assert.False(provider.IsShowingBreak);
        Assert.Empty(finished);
        Assert.Equal(30, wallet.MoneyAmount);
        Assert.True(Noticed(Rewarded.ClosedEarlyNotice));
    }

    [Fact]
    public void A_break_for_the_revive_unit_gives_no_coins()
    {
        // The unit has to be chosen before the show. The break still reports its reward once, but
        // the coin button must not pay for a unit that isn't its own.
        rewarded.SetAdUnit(AdUnits.Of(host.World).reviveRewardUnit);
        rewarded.ShowRewardedAd();
        host.StepSeconds(0.6f + provider.rewardedSeconds + 0.1f);

        Assert.Single(finished);
        Assert.Equal(30, wallet.MoneyAmount);
    }

    [Fact]
    public void A_request_with_no_load_answering_waits_behind_the_loading_state_and_gives_up_after_five_seconds_even_paused()
    {
        provider.fillsRequests = false;
        // With the game's time stopped, the wait can only run out if it is counted in unscaled
        // time. The checks at 4.9 s and 5.1 s stand on either side of the five-second limit.
        host.World.Time.TimeScale = 0f;
        coinButton.ShowRewardedAd();

        host.StepSeconds(4.9f);
        Assert.True(rewarded.IsWaitingToShow);
        Assert.Equal(1f, waiting.alpha);
        Assert.False(Noticed(Rewarded.NotAvailableNotice));

        host.StepSeconds(0.2f);
        Assert.False(rewarded.IsWaitingToShow);
        Assert.Equal(0f, waiting.alpha);
        Assert.False(provider.IsShowingBreak);
        Assert.True(Noticed(Rewarded.NotAvailableNotice));
        Assert.Contains(host.LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("did not load within 5 s"));

        // A second press asks again rather than staying stuck.
        provider.fillsRequests = true;
        coinButton.ShowRewardedAd();
        host.StepSeconds(0.6f);
        Assert.True(provider.IsShowingBreak);
    }

    [Fact]
    public void Showing_the_interstitial_before_one_has_loaded_only_logs()
    {
        // Only the constructor's single step has run, far less than the 0.5 s a load takes, so
        // nothing can be ready yet.
        host.World.FindObjectOfType<Interstitial>()!.ShowAd();

        Assert.False(provider.IsShowingBreak);
        Assert.Contains(host.LogLines.Lines, l => l.Level == LogLevel.Error && l.Message == "Interstitial ad is not ready yet.");
    }
}
