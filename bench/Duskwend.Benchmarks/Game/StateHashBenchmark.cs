using BenchmarkDotNet.Attributes;
using Duskwend.Engine.Content;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Replays;

namespace Duskwend.Benchmarks.Game;

/// <summary>
/// What a recording costs in the sewers' fight: the state hash of the whole level (taken once a second) and
/// one recorded frame (every frame). Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class StateHashBenchmark
{
    private HeadlessHost host = null!;
    private ReplayRecorder recorder = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessOptions { Content = new ContentLibrary(ContentLibrary.DefaultRoot), Seed = 7, RethrowComponentErrors = false });
        host.LoadScene("SewersScene");
        host.World.Input.SetAxis("MoveY", 1f);
        host.Step(300);
        recorder = new ReplayRecorder(Stream.Null, new ReplayHeader { GameVersion = "bench", Seed = 7, Scene = "SewersScene" }, host.World);
        recorder.RecordFrame(host.FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        recorder.Dispose();
        host.Dispose();
    }

    [Benchmark]
    public ulong HashTheLevel() => WorldStateHash.Compute(host.World);

    [Benchmark]
    public void RecordOneFrame()
    {
        host.World.Input.SetHeld("Attack", host.Frame % 2 == 0);
        recorder.RecordFrame(host.FrameTime);
    }
}
