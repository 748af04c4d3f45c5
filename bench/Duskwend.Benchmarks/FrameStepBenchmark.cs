/*
 * Measures one engine frame over a world full of small moving objects. Setup builds a headless
 * host and its Spinners, then steps past the start-up work, so StepFrame times frames in which the
 * rotations and pulse routines are already running.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Routines;

namespace Duskwend.Benchmarks;

/// <summary>One frame of a world with 1,000 objects, each with a per-frame component and a running routine.</summary>
[MemoryDiagnoser]
public class FrameStepBenchmark
{
    private HeadlessHost host = null!;

    [Params(1000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessOptions { ContentRoot = Path.GetTempPath() });
        for (var i = 0; i < Objects; i++)
        {
            ObjectBuilder.Create(host.World, $"Spinner{i}").With<Spinner>().Build();
        }

        // Warm up: first-frame calls, routine starts, list growth.
        host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void StepFrame() => host.Step();

    private sealed class Spinner : Component
    {
        /// <summary>
        /// One instance serves every Spinner's routine, so the repeated waits create no new object.
        /// </summary>
        private static readonly WaitSeconds Pause = new(0.25f);
        private float angle;

        protected override void OnStart() => StartRoutine(Pulse());

        protected override void OnUpdate()
        {
            // Scaled by the frame time, so the turn is 90 degrees a second at any frame rate: a
            // 0.02 s frame adds 1.8.
            angle += 90f * Time.DeltaTime;
            Transform.LocalEulerAngles = new System.Numerics.Vector3(0f, angle, 0f);
        }

        private IEnumerator Pulse()
        {
            while (true)
            {
                yield return Pause;
                Transform.LocalScale = System.Numerics.Vector3.One * (1f + 0.1f * Random.Value);
                yield return null;
            }
        }
    }
}
