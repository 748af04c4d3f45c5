using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend_AI;

namespace Duskwend.Benchmarks.Game;

/// <summary>
/// The knight of the road's fight in her crossroads: she loops through her rushes, heavy blows, flame,
/// artillery and shard bursts while the hero (who cannot die) runs a square round the ring, in and out of
/// her reach. One frame per iteration, held to the busy level's budget.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Settings))]
public class FemaleKnightFightBenchmark
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            RethrowComponentErrors = false,
            Seed = 19,
        });
        host.LoadScene("FemaleKnightArena");
        host.Step();
        var hero = host.World.Find("Player")!;
        hero.GetComponent<Health>()!.SetMaxHealth(1e9f);
        hero.AddComponent<SquareRunner>();
        var knight = host.World.FindObjectOfType<FemaleKnight>()!;
        using (host.World.Enter())
        {
            knight.Activate();
        }

        // Two whole loops: every stage, the flame, the shells and the bursts visited.
        host.Step(60 * 40);
        if (host.World.ErrorCount > 0 || !knight.activated || knight.ShellsCalled == 0)
        {
            throw new InvalidOperationException($"the fight did not run: {host.World.ErrorCount} errors, {knight.ShellsCalled} shells");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void StepFrame() => host.Step();

    /// <summary>Runs the hero round a square about the ring's middle, out of the knight's reach now and then.</summary>
    private sealed class SquareRunner : Component
    {
        private static readonly Vector3[] Loop = [new(-5f, 0f, 8f), new(-5f, 0f, 20f), new(5f, 0f, 20f), new(5f, 0f, 8f)];
        private CharacterController controller = null!;
        private int next;

        protected override void OnCreate()
        {
            controller = GetComponent<CharacterController>()!;
            controller.Enabled = false;
            Transform.Position = Loop[0];
            controller.Enabled = true;
        }

        protected override void OnUpdate()
        {
            var to = Loop[next] - Transform.Position;
            to.Y = 0f;
            if (to.LengthSquared() < 0.25f)
            {
                next = (next + 1) % Loop.Length;
                return;
            }

            controller.Move(Vector3.Normalize(to) * 4.5f * Time.DeltaTime + new Vector3(0f, -0.1f, 0f));
        }
    }

    private sealed class Settings : ManualConfig
    {
        public Settings()
        {
            AddJob(SewersFight.FrameJob(warmupFrames: 300, frames: 3000));
            AddColumn(SewersFight.FrameColumns());
        }
    }
}
