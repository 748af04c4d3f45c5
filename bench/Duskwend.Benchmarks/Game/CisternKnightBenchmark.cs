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
/// The corrupted knight's fight in the cistern: the knight loops through its chases, combo, heavy blows and
/// dash, scattering its slowing areas, while the hero (who cannot be hurt) runs a square round the ring's
/// centre. One frame per iteration, held to the busy level's budget.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Settings))]
public class CisternKnightBenchmark
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            RethrowComponentErrors = false,
        });
        host.LoadScene("BossFightArena");
        host.Step();
        var hero = host.World.Find("Player")!;
        hero.GetComponent<Health>()!.isInvinsible = true;
        hero.AddComponent<RingRunner>();
        var knight = host.World.FindObjectOfType<CorruptedKnight>()!;
        using (host.World.Enter())
        {
            knight.Activate();
        }

        // Two whole loops: every state, the areas, the aura and the start-over visited.
        host.Step(60 * 25);
        if (host.World.ErrorCount > 0 || !knight.activated)
        {
            throw new InvalidOperationException($"the fight did not run: {host.World.ErrorCount} errors");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void StepFrame() => host.Step();

    /// <summary>Runs the hero round a square about the ring's centre, out of the knight's reach now and then.</summary>
    private sealed class RingRunner : Component
    {
        private static readonly Vector3[] Loop = [new(-6f, 0f, 12f), new(-6f, 0f, 24f), new(6f, 0f, 24f), new(6f, 0f, 12f)];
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
