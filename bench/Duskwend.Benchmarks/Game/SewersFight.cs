using System.Numerics;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Navigation;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend_AI;

namespace Duskwend.Benchmarks.Game;

/// <summary>
/// The busy level: the sewers with a given number of regular enemies of every kind chasing and striking at
/// the hero, who keeps running a loop through the flooded chamber (he cannot be hurt, so the fight never
/// ends). The frame benchmarks step it one frame per iteration.
/// </summary>
internal static class SewersFight
{
    private static readonly string[] Kinds = ["grunt", "swordsman", "assassin", "berserker", "shield_bearer", "brute"];

    /// <summary>The enemies that shoot, in the order newcomers take them: more shooters than cannons and wizards.</summary>
    private static readonly string[] RangedKinds = ["shooter", "cannon", "shooter", "wizard"];

    /// <summary>
    /// The benchmark job of a frame benchmark: one frame per iteration, every frame kept, and the runtime set
    /// as the game runs (the benchmark's own process is generated, so the project's setting does not reach it).
    /// </summary>
    public static Job FrameJob(int warmupFrames, int frames) =>
        Job.Default.WithStrategy(RunStrategy.Monitoring).WithInvocationCount(1).WithUnrollFactor(1)
            .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredCompilation", "0"))
            .WithWarmupCount(warmupFrames).WithIterationCount(frames).WithLaunchCount(1)
            .WithOutlierMode(Perfolizer.Mathematics.OutlierDetection.OutlierMode.DontRemove);

    /// <summary>The columns of a frame benchmark.</summary>
    public static IColumn[] FrameColumns() =>
        [new FramePercentileColumn(50), new FramePercentileColumn(95), new FramePercentileColumn(99), new WorstFrameColumn(), new HitchCountColumn()];

    /// <summary>
    /// Loads the level, fills it up to the given number of enemies and plays 15 s, after which every enemy
    /// hunts the hero; he runs his loop unless told to stand (a rest needs him on his own feet). Of the
    /// newcomers, <paramref name="ranged"/> shoot (shooters, cannons, wizards), spread evenly among the rest.
    /// </summary>
    public static HeadlessHost Open(int enemies, bool heroRuns = true, int ranged = 0)
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            RethrowComponentErrors = false,
        });
        host.LoadScene("SewersScene");
        var world = host.World;
        var nav = world.GetSystem<NavigationSystem>();
        var placed = new List<AI_Base>();
        world.FindObjectsOfType(placed);
        for (var i = enemies; i < placed.Count; i++)
        {
            world.Destroy(placed[i].Object); // fewer than the level holds: the last ones go
        }

        var newcomers = enemies - placed.Count;
        var shooters = 0;
        for (var i = placed.Count; i < enemies; i++)
        {
            // Spread over both halves of the flooded chamber, on the mesh; past the first 30, on a denser grid.
            var k = i - placed.Count;
            var spot = k < 30
                ? new Vector3(-10f + k % 6 * 4f, 0f, k % 2 == 0 ? 26f + k / 6 * 2.2f : 38.5f + k / 6 * 2f)
                : new Vector3(-9.25f + (k - 30) % 13 * 1.5f, 0f, 27.7f + (k - 30) / 13 * 1.4f);
            if (!nav.SamplePosition(spot, out var hit, 4f))
            {
                throw new InvalidOperationException($"no mesh near {spot}");
            }

            // Newcomer k shoots when the even share of shooters reaches a new whole number at k.
            var shoots = (k + 1) * ranged / Math.Max(1, newcomers) > k * ranged / Math.Max(1, newcomers);
            var kind = shoots ? RangedKinds[shooters++ % RangedKinds.Length] : Kinds[i % Kinds.Length];
            world.Instantiate("enemies/" + kind, hit.position, Quaternion.Identity);
        }

        host.Step();
        placed.Clear();
        world.FindObjectsOfType(placed);
        placed.RemoveAll(e => e.Object.IsDestroyed);
        if (placed.Count != enemies)
        {
            throw new InvalidOperationException($"{placed.Count} enemies instead of {enemies}");
        }

        foreach (var enemy in placed)
        {
            enemy.detectDistance = 120f; // the whole level hunts the hero
            if (enemy.GetComponent<CannonEnemy>() is { } cannon)
            {
                cannon.checkRadius = 120f; // a cannon finds its target by its own query
            }
        }

        var hero = world.Find("Player")!;
        hero.GetComponent<Health>()!.isInvinsible = true;
        if (heroRuns)
        {
            // Round the flooded chamber through both bridges at running speed.
            HeroLoop.Run(hero, new Vector3(-7f, 0f, 28f), [new(-7f, 0f, 30f), new(-7f, 0f, 41f), new(7f, 0f, 41f), new(7f, 0f, 30f)]);
        }

        // Warm up: every enemy found the hero, paths planned, attacks and hurt states visited.
        host.Step(900);
        var chasing = placed.Count(e => e.enemy is not null || e.attack.attackTarget is not null);
        if (chasing != enemies || world.ErrorCount > 0)
        {
            throw new InvalidOperationException($"{chasing} of {enemies} enemies chase the hero; {world.ErrorCount} errors");
        }

        return host;
    }
}
