using System.Globalization;

namespace Duskwend.Desktop.Diagnostics;

/// <summary>What a benchmark drew with, for the first line of its report.</summary>
/// <param name="ShadowMapSize">The shadow map's side in texels, or null when the sun cast no shadows.</param>
internal readonly record struct BenchmarkSetup(
    string Scene, int WindowWidth, int WindowHeight, int TargetWidth, int TargetHeight, int? ShadowMapSize);

/// <summary>
/// A benchmark run: it lets the first second pass unmeasured (first uploads, caches), then records every
/// frame's time, draw calls and triangles and the section times of <see cref="Profile"/> until its seconds are
/// up, and prints the report that bench/desktop/fps.sh reads. Nothing is allocated per frame.
/// </summary>
internal sealed class BenchmarkRecorder
{
    /// <summary>Real seconds at the start of a benchmark that are not measured.</summary>
    public const double WarmUpSeconds = 1.0;

    private readonly double seconds;
    private readonly FrameTimes times;
    private readonly Func<TimeSpan> processorTime;
    private double measureFrom = double.MaxValue;
    private double measureUntil = double.MaxValue;
    private long frames;
    private long triangles;
    private TimeSpan processorAtStart;

    /// <param name="seconds">How long to measure after the warm-up.</param>
    /// <param name="processorTime">Every thread's processor time so far; the process's own when null.</param>
    public BenchmarkRecorder(double seconds, Func<TimeSpan>? processorTime = null)
    {
        this.seconds = seconds;
        // Room for 2000 frames a second; a faster run overwrites its oldest frames.
        times = new FrameTimes((int)Math.Min(seconds * 2000 + 64, 2_000_000));
        this.processorTime = processorTime ?? ProcessProcessorTime;
    }

    /// <summary>The time spent in each part of the frame; it records the measured frames only.</summary>
    public FrameProfile Profile { get; } = new();

    /// <summary>Frames measured so far.</summary>
    public long MeasuredFrames => frames;

    /// <summary>Starts the warm-up; the clock's seconds now.</summary>
    public void Start(double now)
    {
        measureFrom = now + WarmUpSeconds;
        measureUntil = measureFrom + seconds;
    }

    /// <summary>Whether the warm-up is over.</summary>
    public bool Measuring(double now) => now >= measureFrom;

    /// <summary>Whether the measured seconds are up: the frame drawn at <paramref name="now"/> is the last.</summary>
    public bool IsDone(double now) => now >= measureUntil;

    /// <summary>Records a drawn frame: the seconds since the last one began and what the 3D passes drew.</summary>
    public void RecordFrame(double now, double delta, int drawCalls, int frameTriangles)
    {
        if (!Measuring(now))
        {
            return;
        }

        if (frames == 0)
        {
            processorAtStart = processorTime();
        }

        times.Add(delta, drawCalls);
        frames++;
        triangles += frameTriangles;
    }

    /// <summary>Ends the frame's profile once it is presented.</summary>
    public void EndFrame(double now)
    {
        Profile.Lap(FrameSection.Present);
        Profile.Recording = Measuring(now);
        Profile.EndFrame();
    }

    /// <summary>Prints the report: what was drawn, the frame rate and frame times, the processor time and the sections.</summary>
    public void Report(TextWriter output, in BenchmarkSetup setup)
    {
        var fps = times.FramesPerSecond;
        var p50 = times.Percentile(0.5) * 1000;
        var p99 = times.Percentile(0.99) * 1000;
        var worst = times.Worst * 1000;
        var hitches = times.Hitches;
        var calls = times.AverageDrawCalls;
        var tris = frames > 0 ? triangles / frames : 0;
        var shadows = setup.ShadowMapSize is { } size ? $"shadows {size}" : "no shadows";
        // Every thread's time, the software rasteriser's included: steadier than the frame rate on a busy machine.
        var cpu = frames > 0 ? (processorTime() - processorAtStart).TotalMilliseconds / frames : 0;
        var scene = setup.Scene;
        Line(output, $"benchmark: scene {scene}, window {setup.WindowWidth}x{setup.WindowHeight}, 3D {setup.TargetWidth}x{setup.TargetHeight}, {shadows}, vsync off");
        Line(output, $"benchmark: {frames} frames measured after {WarmUpSeconds:F0} s of warm-up");
        Line(output, $"benchmark: {fps:F1} fps average; frame time p50 {p50:F2} ms, p99 {p99:F2} ms, worst {worst:F2} ms, {hitches} hitches (over {FrameTimes.HitchFactor:F0} x p50); {calls:F1} 3D draw calls and {tris} triangles per frame");
        Line(output, $"BENCHMARK scene={scene} fps={fps:F1} p50_ms={p50:F2} p99_ms={p99:F2} worst_ms={worst:F2} hitches={hitches} draw_calls={calls:F1} triangles={tris}");
        output.Flush();
        Line(output, $"benchmark: processor time {cpu:F1} ms per frame over all threads");
        Line(output, $"benchmark: milliseconds per frame: {Profile.Summary()}");
        output.Flush();
    }

    private static void Line(TextWriter output, FormattableString line) => output.WriteLine(line.ToString(CultureInfo.InvariantCulture));

    private static TimeSpan ProcessProcessorTime()
    {
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        return process.TotalProcessorTime;
    }
}
