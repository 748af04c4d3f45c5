using System.Diagnostics;
using System.Globalization;

namespace Duskwend.Desktop.Diagnostics;

/// <summary>The parts of a frame the benchmark times separately.</summary>
internal enum FrameSection
{
    WorldStep,
    RenderLists,
    OpaquePass,
    ShadowPass,
    WorldPasses,
    ScreenPasses,
    Present,
}

/// <summary>
/// Wall-clock time spent in each part of the frame, summed over the measured frames. The GPU works
/// asynchronously, so a pass's time is what it took to issue; waiting for the software rasteriser shows up
/// where the program blocks on it (mostly the present).
/// </summary>
internal sealed class FrameProfile
{
    private static readonly int Count = Enum.GetValues<FrameSection>().Length;
    private readonly long[] ticks = new long[Count];
    private readonly long[] frameTicks = new long[Count];
    private long frames;
    private long mark;

    /// <summary>Whether the frame's times go into the sums (false during warm-up).</summary>
    public bool Recording { get; set; }

    /// <summary>Starts timing from now.</summary>
    public void Start() => mark = Stopwatch.GetTimestamp();

    /// <summary>The time since the last mark belongs to a section.</summary>
    public void Lap(FrameSection section)
    {
        var now = Stopwatch.GetTimestamp();
        frameTicks[(int)section] += now - mark;
        mark = now;
    }

    /// <summary>Ends a frame.</summary>
    public void EndFrame()
    {
        if (Recording)
        {
            for (var i = 0; i < Count; i++)
            {
                ticks[i] += frameTicks[i];
            }

            frames++;
        }

        Array.Clear(frameTicks);
    }

    /// <summary>Milliseconds per frame in a section, on average.</summary>
    public double AverageMilliseconds(FrameSection section) =>
        frames == 0 ? 0.0 : ticks[(int)section] * 1000.0 / Stopwatch.Frequency / frames;

    /// <summary>One line: each section's average milliseconds.</summary>
    public string Summary()
    {
        var parts = new List<string>();
        foreach (var section in Enum.GetValues<FrameSection>())
        {
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{Name(section)} {AverageMilliseconds(section):F2}"));
        }

        return string.Join(", ", parts);
    }

    private static string Name(FrameSection section) => section switch
    {
        FrameSection.WorldStep => "world step",
        FrameSection.RenderLists => "render lists",
        FrameSection.OpaquePass => "opaque pass",
        FrameSection.ShadowPass => "shadow pass",
        FrameSection.WorldPasses => "3D passes",
        FrameSection.ScreenPasses => "UI",
        _ => "present",
    };
}
