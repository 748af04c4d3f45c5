using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Duskwend.Engine.Hosting;

namespace Duskwend.Benchmarks.Game;

/// <summary>
/// One headless frame of the busy level (<see cref="SewersFight"/>) with 10, 40 and 160 enemies. One frame
/// per iteration, so the percentiles are frame times; the worst frame and the hitch count come with them,
/// and the cost should grow linearly with the crowd.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Settings))]
public class SewersSceneBenchmark
{
    private HeadlessHost host = null!;

    [Params(10, 40, 160)]
    public int Enemies { get; set; }

    [GlobalSetup]
    public void Setup() => host = SewersFight.Open(Enemies);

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

/// <summary>
/// A long fight in the busy level with 40 enemies, after a 10 s warm-up: the goal is no hitch at all (no
/// frame over four times the median). The length in game seconds comes from DUSKWEND_LONG_RUN_SECONDS:
/// 60 by default so the suite stays usable, 600 (ten minutes) for the full run.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Settings))]
public class SewersLongRunBenchmark
{
    /// <summary>The length of the run when DUSKWEND_LONG_RUN_SECONDS is not set.</summary>
    public const int DefaultSeconds = 60;

    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup() => host = SewersFight.Open(40);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void StepFrame() => host.Step();

    private static int Seconds()
    {
        var text = Environment.GetEnvironmentVariable("DUSKWEND_LONG_RUN_SECONDS");
        if (string.IsNullOrEmpty(text))
        {
            return DefaultSeconds;
        }

        return int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var seconds) && seconds > 0
            ? seconds
            : throw new InvalidOperationException($"DUSKWEND_LONG_RUN_SECONDS: '{text}' is not a whole number of seconds above 0.");
    }

    private sealed class Settings : ManualConfig
    {
        public Settings()
        {
            AddJob(SewersFight.FrameJob(warmupFrames: 600, frames: Seconds() * 60));
            AddColumn(SewersFight.FrameColumns());
        }
    }
}

/// <summary>Loading the sewers from a cold content library: reading, building, checks and the navigation bake.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class SewersLoadBenchmark
{
    private HeadlessHost host = null!;

    [IterationSetup]
    public void Open() => host = new HeadlessHost(new HeadlessOptions
    {
        Content = new Engine.Content.ContentLibrary(Path.Combine(AppContext.BaseDirectory, "content")),
        RethrowComponentErrors = false,
    });

    [IterationCleanup]
    public void Close() => host.Dispose();

    [Benchmark]
    public void LoadSewers() => host.LoadScene("SewersScene");
}
