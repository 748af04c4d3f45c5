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
/// One headless frame of the dusk keep as laid: its whole elite crowd (berserkers, shield bearers with their
/// medics, wizards, assassins, waking sleepers and the guns on their platforms) hunting the hero, who cannot
/// be hurt and keeps running a loop across the bailey under the guns. One frame per iteration, so the
/// percentiles are frame times; the busy level's budget (P99 at most 3.33 ms) is the goal.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Settings))]
public class KeepFrameBenchmark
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
        host.LoadScene("Keep");
        var world = host.World;
        var enemies = new List<AI_Base>();
        world.FindObjectsOfType(enemies);
        foreach (var enemy in enemies)
        {
            enemy.detectDistance = 160f; // the whole keep comes down to the bailey
        }

        var hero = world.Find("Player")!;
        hero.GetComponent<Health>()!.isInvinsible = true;
        hero.AddComponent<BaileyRunner>();

        // Warm up: the crowd found the hero and came down, paths planned, blows, shots and heals visited.
        host.Step(60 * 20);
        if (world.ErrorCount > 0)
        {
            throw new InvalidOperationException($"{world.ErrorCount} errors in the keep");
        }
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

    /// <summary>Runs the hero round the bailey below the gun platforms at running speed.</summary>
    private sealed class BaileyRunner : Component
    {
        private static readonly Vector3[] Loop = [new(-6f, 0f, 18f), new(-6f, 0f, 30f), new(6f, 0f, 30f), new(6f, 0f, 18f)];
        private CharacterController controller = null!;
        private int next;

        protected override void OnCreate()
        {
            controller = GetComponent<CharacterController>()!;
            controller.Enabled = false;
            Transform.Position = new Vector3(-6f, 0f, 16f);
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
}
