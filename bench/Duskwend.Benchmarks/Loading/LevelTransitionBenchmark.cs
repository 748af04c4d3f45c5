using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Duskwend.Engine.Content;
using Duskwend.Engine.Hosting;
using Duskwend.Game.Flow;

namespace Duskwend.Benchmarks.Loading;

/// <summary>
/// Leaving a level for the next through the loader with the timer aside (the untimed load): from the
/// call to the first frame of the new level, with a fresh content library so the destination's files are
/// read, its sounds synthesized and its navigation mesh baked. Budget: under 1 s.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, iterationCount: 5)]
[MemoryDiagnoser]
public class LevelTransitionBenchmark
{
    private HeadlessHost host = null!;
    private LoadLevel loader = null!;

    [Params("SewersScene>BossFightArena", "BossFightArena>Sewers", "Tutorial>SewersScene")]
    public string Route { get; set; } = "";

    [IterationSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessOptions { Content = new ContentLibrary(ContentLibrary.DefaultRoot) });
        host.LoadScene(Route.Split('>')[0]);
        host.Step();
        using var running = host.World.Enter();
        loader = LoadLevel.Instance!;
    }

    [IterationCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void LeaveForTheNextLevel()
    {
        var destination = Route.Split('>')[1];
        using (host.World.Enter())
        {
            loader.SetSceneToLoad(destination);
            loader.LoadSceneWithoutTimer();
        }

        while (host.World.Scenes.ActiveScene?.Name != destination)
        {
            host.Step();
        }

        host.Step();
    }
}
