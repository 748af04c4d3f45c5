using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Duskwend.Engine.Hosting;
using Duskwend.Game.Monetisation;
using Duskwend.Game.Progression;

namespace Duskwend.Benchmarks.Game;

/// <summary>
/// One headless frame of the sewers while the hero rests with the boost shop open, its half-price offer
/// counting down, and a rewarded break counting down over it: the frames these run in must allocate nothing.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Settings))]
public class CoinScreensBenchmark
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessOptions
        {
            Content = new Engine.Content.ContentLibrary(Path.Combine(AppContext.BaseDirectory, "content")),
            RethrowComponentErrors = false,
        });
        host.LoadScene("SewersScene");
        host.Step(2);
        using var running = host.World.Enter();
        host.World.FindObjectOfType<LocalAdvertising>()!.rewardedSeconds = 1e6f;
        BonFireMenu.Instance!.FireInteract();
        var shop = host.World.FindObjectOfType<InGameShopUI>()!;
        shop.OpenShop();
        shop.boostShop!.ChangeToStaminaIncrease();
        host.World.FindObjectOfType<GiveMoneyForAd>()!.ShowRewardedAd();
        host.StepSeconds(1f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void StepFrame() => host.Step();

    private sealed class Settings : ManualConfig
    {
        public Settings()
        {
            AddJob(SewersFight.FrameJob(warmupFrames: 300, frames: 3000));
            AddColumn(SewersFight.FrameColumns());
        }
    }
}
