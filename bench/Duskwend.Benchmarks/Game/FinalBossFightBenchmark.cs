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
/// The dusk lord's fight in his hall: bombs, charges, hammer blows, rolls, poison and the spinning ring, on and
/// on, while the hero (who cannot be hurt) runs a square round the dais, in and out of the ring's reach. One frame
/// per iteration, held to the busy level's budget; the lord throws his own bombs again once spent, so the
/// steady frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Settings))]
public class FinalBossFightBenchmark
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
        host.LoadScene("FinalBossArena");
        host.Step();
        var hero = host.World.Find("Player")!;
        hero.GetComponent<Health>()!.isInvinsible = true;
        hero.AddComponent<HallRunner>();
        var boss = host.World.FindObjectOfType<FinalBoss>()!;
        using (host.World.Enter())
        {
            boss.Activate();
        }

        // Three whole loops: every stage, the bombs, the roll and the ring visited.
        host.Step(60 * 30);
        if (host.World.ErrorCount > 0 || !boss.activated)
        {
            throw new InvalidOperationException($"the fight did not run: {host.World.ErrorCount} errors");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void StepFrame() => host.Step();

    /// <summary>Runs the hero round a square about the dais, near the lord on its near side and far on the other.</summary>
    private sealed class HallRunner : Component
    {
        private static readonly Vector3[] Loop = [new(-6f, 0f, 10f), new(-6f, 0f, 22f), new(6f, 0f, 22f), new(6f, 0f, 10f)];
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
