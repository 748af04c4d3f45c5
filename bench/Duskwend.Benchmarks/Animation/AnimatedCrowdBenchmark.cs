using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;

namespace Duskwend.Benchmarks.Animation;

/// <summary>
/// One frame of 40 characters of 15 bones each, playing the sample humanoid: a damped 2D locomotion blend,
/// attacks every couple of seconds with cross-fades back, an upper-body block layer switched on and off,
/// and footstep and hit events delivered to a receiver on every character.
/// </summary>
[MemoryDiagnoser]
public class AnimatedCrowdBenchmark
{
    private static readonly string[] Bones =
        ["Hips", "Spine", "Chest", "Neck", "Head", "ShoulderL", "ArmL", "HandL", "ShoulderR", "ArmR", "HandR", "LegL", "KneeL", "LegR", "KneeR"];

    private HeadlessHost host = null!;

    [Params(40)]
    public int Characters { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessOptions { RethrowComponentErrors = false });
        var controller = host.World.Content.LoadAsset<AnimatorController>("animation/Sample");
        for (var i = 0; i < Characters; i++)
        {
            // Built inactive, so the animator finds its bones when it is created.
            var root = ObjectBuilder.Create(host.World, $"Fighter{i}", active: false)
                .At(new Vector3(i % 8 * 2f, 0f, i / 8 * 2f))
                .With<Receiver>()
                .With<Driver>(d => d.phase = i * 0.37f)
                .With<Animator>(a => a.controller = controller)
                .Build();
            BuildSkeleton(root);
            root.SetActive(true);
        }

        // Warm up: first frames, every state visited, buffers and caches filled.
        host.Step(600);
        foreach (var (level, message) in host.LogLines.Lines)
        {
            if (level >= Engine.Diagnostics.LogLevel.Warning)
            {
                throw new InvalidOperationException("The crowd does not run cleanly: " + message);
            }
        }

        var receiver = host.World.Find("Fighter0")!.GetComponent<Receiver>()!;
        if (receiver.steps == 0 || receiver.hits == 0)
        {
            throw new InvalidOperationException("The crowd's events do not arrive.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void StepFrame() => host.Step();

    private void BuildSkeleton(SceneObject root)
    {
        var parents = new Dictionary<string, string>
        {
            ["Hips"] = "", ["Spine"] = "Hips", ["Chest"] = "Spine", ["Neck"] = "Chest", ["Head"] = "Neck",
            ["ShoulderL"] = "Chest", ["ArmL"] = "ShoulderL", ["HandL"] = "ArmL",
            ["ShoulderR"] = "Chest", ["ArmR"] = "ShoulderR", ["HandR"] = "ArmR",
            ["LegL"] = "Hips", ["KneeL"] = "LegL", ["LegR"] = "Hips", ["KneeR"] = "LegR",
        };
        var made = new Dictionary<string, Transform> { [""] = root.Transform };
        foreach (var bone in Bones)
        {
            made[bone] = host.World.CreateObject(bone, made[parents[bone]]).Transform;
        }
    }

    /// <summary>Counts the events, as the game's receivers would act on them.</summary>
    public sealed class Receiver : Component
    {
        public int steps;
        public int hits;

        public void FootL() => steps++;

        public void FootR() => steps++;

        public void Hit() => hits++;

        public void TurnOnTheWeapon()
        {
        }

        public void TurnOffTheSwordTrail()
        {
        }
    }

    /// <summary>Steers like a brain would: speeds and strafing that wander, an attack now and then, blocking.</summary>
    public sealed class Driver : Component
    {
        private static readonly int ForwardHash = Animator.StringToHash("Forward");
        private static readonly int StrafeHash = Animator.StringToHash("Strafe");
        private static readonly int LocomotionHash = Animator.StringToHash("Locomotion");
        private static readonly int Attack1Hash = Animator.StringToHash("Attack1");
        private static readonly int Attack2Hash = Animator.StringToHash("Attack2");
        public float phase;
        private Animator animator = null!;
        private float attackTimer;
        private bool second;

        protected override void OnCreate() => animator = GetComponent<Animator>()!;

        protected override void OnUpdate()
        {
            var t = Time.TimeF + phase;
            animator.SetFloat(ForwardHash, 1f + MathF.Sin(t * 0.7f), 0.15f, Time.DeltaTime);
            animator.SetFloat(StrafeHash, 0.8f * MathF.Sin(t * 0.45f), 0.15f, Time.DeltaTime);
            animator.SetLayerWeight(1, MathF.Sin(t * 0.3f) > 0.6f ? 1f : 0f);
            attackTimer -= Time.DeltaTime;
            if (attackTimer <= 0f && animator.IsCurrentState(LocomotionHash))
            {
                animator.CrossFade(second ? Attack2Hash : Attack1Hash, 0.1f, 0);
                second = !second;
                attackTimer = 1.8f + phase % 1f;
            }
        }
    }
}
