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
/// A frame benchmark of a fight that never ends: the derived benchmark opens its scene and warms the fight up,
/// then each iteration steps one frame, held to the busy level's budget and reported with the frame columns.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Settings))]
public abstract class FightFrameBenchmark
{
    /// <summary>The running scene, opened by <see cref="Open"/>.</summary>
    protected HeadlessHost host = null!;

    /// <summary>Loads the benchmark's scene and plays until the fight is in full swing.</summary>
    protected abstract HeadlessHost Open();

    [GlobalSetup]
    public void Setup() => host = Open();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void StepFrame() => host.Step();

    /// <summary>
    /// A headless host over the built content with the scene loaded and the engine's seed unless given; a
    /// component that throws is counted (see <see cref="WarmUp"/>) unless <paramref name="rethrowErrors"/>.
    /// </summary>
    protected static HeadlessHost Load(string scene, int? seed = null, bool rethrowErrors = false)
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            RethrowComponentErrors = rethrowErrors,
            Seed = seed ?? EngineDefaults.Seed,
        });
        host.LoadScene(scene);
        return host;
    }

    /// <summary>
    /// Plays the warm-up and fails the set-up when a component threw or the fight is not <paramref name="running"/>
    /// by then; <paramref name="state"/> adds what the fight got to.
    /// </summary>
    protected static void WarmUp(HeadlessHost host, int frames, string what, Func<bool>? running = null, Func<string>? state = null)
    {
        host.Step(frames);
        if (host.World.ErrorCount > 0 || running?.Invoke() == false)
        {
            var got = state is null ? "" : ", " + state();
            throw new InvalidOperationException($"{what} did not run: {host.World.ErrorCount} errors{got}");
        }
    }

    /// <summary>
    /// The hero, made so no fight ends him: he cannot be hurt at all or, when the boss's blows should land and
    /// drink, he takes them on health no fight drains.
    /// </summary>
    protected static SceneObject Hero(HeadlessHost host, bool takesHits = false)
    {
        var hero = host.World.Find("Player")!;
        var health = hero.GetComponent<Health>()!;
        if (takesHits)
        {
            health.SetMaxHealth(1e9f);
        }
        else
        {
            health.isInvinsible = true;
        }

        return hero;
    }

    /// <summary>Starts the scene's boss the way its arena's health bar does, after <paramref name="before"/> when given.</summary>
    protected static T StartFight<T>(HeadlessHost host, Action<T>? before = null)
        where T : Boss
    {
        var boss = host.World.FindObjectOfType<T>()!;
        using (host.World.Enter())
        {
            before?.Invoke(boss);
            boss.Activate();
        }

        return boss;
    }

    private static readonly HeadlessOptions EngineDefaults = new();

    private sealed class Settings : ManualConfig
    {
        public Settings()
        {
            AddJob(SewersFight.FrameJob(warmupFrames: 300, frames: 3000));
            AddColumn(SewersFight.FrameColumns());
        }
    }
}

/// <summary>Runs the hero round a loop of corners at running speed, on and on, so the fight keeps moving.</summary>
internal sealed class HeroLoop : Component
{
    private Vector3[] loop = [];
    private CharacterController controller = null!;
    private int next;

    /// <summary>Puts the hero on the loop's first corner and sets him running.</summary>
    public static void Run(SceneObject hero, Vector3[] loop) => Run(hero, loop[0], loop);

    /// <summary>Puts the hero at <paramref name="start"/> and sets him running towards the loop's first corner.</summary>
    public static void Run(SceneObject hero, Vector3 start, Vector3[] loop)
    {
        var runner = hero.AddComponent<HeroLoop>();
        runner.loop = loop;
        runner.controller.Enabled = false;
        runner.Transform.Position = start;
        runner.controller.Enabled = true;
    }

    protected override void OnCreate() => controller = GetComponent<CharacterController>()!;

    protected override void OnUpdate()
    {
        var to = loop[next] - Transform.Position;
        to.Y = 0f;
        if (to.LengthSquared() < 0.25f)
        {
            next = (next + 1) % loop.Length;
            return;
        }

        controller.Move(Vector3.Normalize(to) * 4.5f * Time.DeltaTime + new Vector3(0f, -0.1f, 0f));
    }
}
