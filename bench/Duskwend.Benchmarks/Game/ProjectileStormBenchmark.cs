using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Game.Projectiles;

namespace Duskwend.Benchmarks.Game;

/// <summary>
/// One headless frame of the busy level (<see cref="SewersFight"/>, 40 enemies) with 60 projectiles of every
/// kind kept in flight at the running hero from a ring about him: as each one ends another leaves from the
/// level's pool. The goal: p99 at most 20 % of 16.67 ms and 0 bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Settings))]
public class ProjectileStormBenchmark
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = SewersFight.Open(40);
        var world = host.World;
        world.CreateObject("Storm").AddComponent<Storm>();
        host.Step(300);
        if (Storm.InFlight(world) < 55)
        {
            throw new InvalidOperationException($"only {Storm.InFlight(world)} projectiles in flight");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void StepFrame() => host.Step();

    /// <summary>Keeps 60 slots firing: each slot refires its kind as soon as its last shot ended.</summary>
    private sealed class Storm : Component
    {
        // 30 bolts, 10 fireballs, 8 poison globs, 6 blue bolts, 6 bombs: within every ring, so none is stolen.
        private static readonly (string Tag, int Count)[] Mix =
            [("Bullet", 30), ("MagicProjectile", 10), ("SpecialProjectile", 8), ("BlueProjectile", 6), ("Grenade", 6)];

        private readonly string[] tags = new string[60];
        private readonly ProjectileLogic?[] shots = new ProjectileLogic?[60];
        private Transform hero = null!;
        private EfficientSpawner pool = null!;

        public static int InFlight(World world) =>
            world.FindObjectOfType<Storm>()!.shots.Count(s => s is { fly: true } && s.Object.ActiveSelf);

        protected override void OnCreate()
        {
            var i = 0;
            foreach (var (tag, count) in Mix)
            {
                for (var k = 0; k < count; k++)
                {
                    tags[i++] = tag;
                }
            }
        }

        protected override void OnStart()
        {
            hero = World.Find("Player")!.Transform;
            pool = EfficientSpawner.Instance ?? throw new InvalidOperationException("the level has no pool");
        }

        protected override void OnUpdate()
        {
            var centre = hero.Position;
            for (var i = 0; i < shots.Length; i++)
            {
                if (shots[i] is { } shot && shot.Object.ActiveSelf && shot.fly)
                {
                    continue;
                }

                var angle = i * (MathF.Tau / shots.Length);
                var from = centre + new Vector3(MathF.Sin(angle) * 14f, 1.2f, MathF.Cos(angle) * 14f);
                shot = pool.SpawnFromPool(tags[i], from, Quaternion.Identity)?.GetComponent<ProjectileLogic>();
                shot?.Setup(centre, LayerMask.Of(8), from.Y, 5f);
                shots[i] = shot;
            }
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
