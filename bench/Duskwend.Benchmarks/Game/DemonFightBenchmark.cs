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
/// The demon's fight on its ash field: the demon loops through its dashes and blasts, combos, fireballs and
/// vanishings, thirsting below its threshold, while the hero (who cannot be hurt) runs a square round the
/// field. One frame per iteration, held to the busy level's budget.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Settings))]
public class DemonFightBenchmark
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            RethrowComponentErrors = false,
            Seed = 5,
        });
        host.LoadScene("DemonArena");
        host.Step();
        var hero = host.World.Find("Player")!;
        hero.GetComponent<Health>()!.isInvinsible = true;
        hero.AddComponent<SquareRunner>();
        var demon = host.World.FindObjectOfType<Demon>()!;
        using (host.World.Enter())
        {
            // The second phase, so every landed blow also drinks.
            var health = demon.GetHealth();
            health.TakeDamage(health.HealthPoints * 0.7f, false, null);
            demon.Activate();
        }

        // Two whole loops: the dash, the blast, the follow-ups, the casual spell, the vanishing and the start-over.
        host.Step(60 * 30);
        if (host.World.ErrorCount > 0 || !demon.activated || !demon.hasVampirism)
        {
            throw new InvalidOperationException($"the fight did not run: {host.World.ErrorCount} errors");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void StepFrame() => host.Step();

    /// <summary>Runs the hero round a square on the field, out of the demon's reach now and then.</summary>
    private sealed class SquareRunner : Component
    {
        private static readonly Vector3[] Loop = [new(-7f, 0f, 7f), new(-7f, 0f, 19f), new(7f, 0f, 19f), new(7f, 0f, 7f)];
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
