using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Duskwend.Engine.Content;
using Duskwend.Engine.Hosting;

namespace Duskwend.Benchmarks.Loading;

/// <summary>
/// A cold load of each level: a fresh content library (so files are read, sounds synthesized and the
/// navigation mesh baked again) and a fresh world. Budget: under 1 s for the largest level; the main menu, the
/// program's first scene, under 2 s to its first frame.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, iterationCount: 5)]
[MemoryDiagnoser]
public class LevelLoadBenchmark
{
    private HeadlessHost host = null!;

    [Params("SewersScene", "TrainingYard", "Showcase", "MainMenu_Scene")]
    public string Scene { get; set; } = "";

    [IterationSetup]
    public void Setup() => host = new HeadlessHost(new HeadlessOptions { Content = new ContentLibrary(ContentLibrary.DefaultRoot) });

    [IterationCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void LoadLevel()
    {
        host.LoadScene(Scene);
        host.Step();
    }
}
