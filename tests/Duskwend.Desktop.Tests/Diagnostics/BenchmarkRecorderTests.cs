/*
 * Feeds BenchmarkRecorder made-up times and frames, so that its figures can be worked out by hand.
 * Start sets the beginning, RecordFrame adds frames and leaves out those of the warm-up, and
 * Report writes the summary. The processor clock is passed in as a function, which lets a test
 * move it at will.
 */
using System.Text.RegularExpressions;
using Duskwend.Desktop.Diagnostics;

namespace Duskwend.Desktop.Tests.Diagnostics;

public sealed class BenchmarkRecorderTests
{
    [Fact]
    public void The_warm_up_is_left_out_and_the_run_ends_when_the_measured_seconds_are_up()
    {
        // Two seconds are measured after one of warm-up: started at 10, it measures from 11.0,
        // that moment included, and is done at 13.0.
        var recorder = new BenchmarkRecorder(2.0, () => TimeSpan.Zero);
        recorder.Start(10.0);

        recorder.RecordFrame(10.5, 0.5, 100, 1000);   // warming up
        Assert.False(recorder.Measuring(10.99));
        Assert.True(recorder.Measuring(11.0));
        recorder.RecordFrame(11.0, 0.5, 4, 10);
        recorder.RecordFrame(12.0, 1.0, 6, 20);

        // Three frames were recorded, but the one at 10.5 fell in the warm-up.
        Assert.Equal(2, recorder.MeasuredFrames);
        Assert.False(recorder.IsDone(12.99));
        Assert.True(recorder.IsDone(13.0));
    }

    [Fact]
    public void The_report_prints_the_lines_the_frame_rate_script_reads()
    {
        var processor = TimeSpan.Zero;
        var recorder = new BenchmarkRecorder(1.0, () => processor);
        recorder.Start(0.0);
        recorder.RecordFrame(1.0, 0.020, 30, 14_000);
        // The lambda reads this variable anew at each call, so the recorder sees 150 ms pass after
        // its first measured frame; over 4 frames that is 37.5 ms each.
        processor = TimeSpan.FromMilliseconds(150);
        recorder.RecordFrame(1.02, 0.030, 32, 15_000);
        recorder.RecordFrame(1.05, 0.020, 31, 14_500);
        recorder.RecordFrame(1.07, 0.100, 31, 14_500); // a hitch: over four times the 20 ms median
        var output = new StringWriter();
        recorder.Report(output, new BenchmarkSetup("Showcase", 1280, 720, 1280, 720, 1024));
        recorder.Report(output, new BenchmarkSetup("Showcase", 1280, 720, 640, 360, null));

        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // The four frames last 0.170 s together, and 4 / 0.170 gives 23.5 fps. Sorted they are 20,
        // 20, 30 and 100 ms: p50 is the second, not the mean of the middle two, and only 100
        // exceeds 4 x 20. The draw calls add up to 124, or 31.0 a frame.
        Assert.Equal(
            [
                "benchmark: scene Showcase, window 1280x720, 3D 1280x720, shadows 1024, vsync off",
                "benchmark: 4 frames measured after 1 s of warm-up",
                "benchmark: 23.5 fps average; frame time p50 20.00 ms, p99 100.00 ms, worst 100.00 ms, 1 hitches (over 4 x p50); 31.0 3D draw calls and 14500 triangles per frame",
                "BENCHMARK scene=Showcase fps=23.5 p50_ms=20.00 p99_ms=100.00 worst_ms=100.00 hitches=1 draw_calls=31.0 triangles=14500",
                "benchmark: processor time 37.5 ms per frame over all threads",
            ],
            lines[..5]);
        // No stage timings were fed in, so the stages named here read 0.00.
        Assert.Matches(new Regex("^benchmark: milliseconds per frame: world step 0.00, render lists 0.00, .*, present 0.00$"), lines[5]);
        // A report is six lines long, so index 6 opens the second one, where a null shadow size
        // prints as "no shadows".
        Assert.Equal("benchmark: scene Showcase, window 1280x720, 3D 640x360, no shadows, vsync off", lines[6]);
    }
}
