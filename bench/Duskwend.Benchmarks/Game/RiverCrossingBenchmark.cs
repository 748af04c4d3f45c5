using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Loading;
using Duskwend.Engine.Navigation;
using Duskwend.Game.Core;
using Duskwend.Game.Player;

namespace Duskwend.Benchmarks.Game;

/// <summary>
/// The hero walking over the river's bridge, one frame per iteration: the frames around the crossing
/// volume, where the far bank is read on a worker and built on the main thread, the near bank is unloaded
/// behind him and the navigation mesh is baked again. Files are read as on the desktop (the main thread does
/// not wait for the reader). Once the streaming is over the level is loaded afresh and he walks it again, so
/// every crossing's frames are in the figures. Without the bake cache each crossing bakes cold, as a first
/// crossing on a new machine does; with it, as every later one. The warm-up walks three crossings, so the
/// code of the streaming is compiled before the measured frames.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Settings))]
public class RiverCrossingBenchmark
{
    private HeadlessHost host = null!;
    private string data = "";
    private SceneObject hero = null!;
    private SceneLoader loader = null!;
    private NavigationSystem nav = null!;
    private int settledFrames;

    [Params(false, true)]
    public bool BakeCache { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        data = Path.Combine(Path.GetTempPath(), "duskwend-river-bench-" + Guid.NewGuid().ToString("N"));
        host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            DataFolder = data,
            RethrowComponentErrors = false,
        });
        loader = host.World.GetSystem<SceneLoader>();
        nav = host.World.GetSystem<NavigationSystem>();
        nav.UseBakeCache = BakeCache;
        StartCrossing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var errors = host.World.ErrorCount;
        host.Dispose();
        Directory.Delete(data, recursive: true);
        if (errors > 0)
        {
            throw new InvalidOperationException($"{errors} errors while crossing the river");
        }
    }

    /// <summary>A crossing whose streaming is over starts again at the bridge.</summary>
    [IterationSetup]
    public void NextFrame()
    {
        var done = loader.IsLoaded("FarBank") && !loader.IsLoaded("BeforeRiver") && loader.Pending.Count == 0 && nav.IsBaked;
        settledFrames = done ? settledFrames + 1 : 0;
        if (settledFrames > 10)
        {
            StartCrossing();
        }
    }

    [Benchmark]
    public void CrossingFrame() => host.Step();

    private void StartCrossing()
    {
        loader.WaitForReading = true;
        host.LoadScene("River");
        host.Step(3);
        if (!loader.IsLoaded("BeforeRiver") || loader.IsLoaded("FarBank"))
        {
            throw new InvalidOperationException("the river did not start with its near bank alone");
        }

        hero = host.World.Find("Player")!;
        hero.GetComponent<Health>()!.isInvinsible = true;
        hero.GetComponent<CharacterLocomotion>()!.MoveToPosition(new Vector3(0f, 0f, 106.5f));
        host.World.Input.SetAxis("MoveY", 1f);
        host.Step(2);
        loader.WaitForReading = false;
        settledFrames = 0;
    }

    private sealed class Settings : ManualConfig
    {
        public Settings()
        {
            AddJob(SewersFight.FrameJob(warmupFrames: 200, frames: 900));
            AddColumn(SewersFight.FrameColumns());
        }
    }
}
