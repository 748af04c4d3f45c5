namespace Duskwend.Desktop.Diagnostics;

/// <summary>A window of recent frame times with its average and percentiles; it allocates only when made.</summary>
internal sealed class FrameTimes
{
    private readonly double[] samples;
    private readonly double[] sorted;
    private readonly long[] drawCalls;
    private int count;
    private int next;

    public FrameTimes(int capacity)
    {
        samples = new double[Math.Max(1, capacity)];
        sorted = new double[samples.Length];
        drawCalls = new long[samples.Length];
    }

    /// <summary>Samples held (at most the capacity; older ones are overwritten).</summary>
    public int Count => count;

    /// <summary>Records one frame's time in seconds and its draw calls.</summary>
    public void Add(double seconds, int calls = 0)
    {
        samples[next] = seconds;
        drawCalls[next] = calls;
        next = (next + 1) % samples.Length;
        count = Math.Min(count + 1, samples.Length);
    }

    public void Clear()
    {
        count = 0;
        next = 0;
    }

    /// <summary>Mean frame time in seconds, 0 when empty.</summary>
    public double Average
    {
        get
        {
            if (count == 0)
            {
                return 0;
            }

            var sum = 0.0;
            for (var i = 0; i < count; i++)
            {
                sum += samples[i];
            }

            return sum / count;
        }
    }

    /// <summary>Mean draw calls per frame.</summary>
    public double AverageDrawCalls
    {
        get
        {
            if (count == 0)
            {
                return 0;
            }

            var sum = 0L;
            for (var i = 0; i < count; i++)
            {
                sum += drawCalls[i];
            }

            return (double)sum / count;
        }
    }

    /// <summary>Frames per second from the mean frame time.</summary>
    public double FramesPerSecond => Average > 0 ? 1.0 / Average : 0;

    /// <summary>The longest frame time held, 0 when empty.</summary>
    public double Worst
    {
        get
        {
            var worst = 0.0;
            for (var i = 0; i < count; i++)
            {
                worst = Math.Max(worst, samples[i]);
            }

            return worst;
        }
    }

    /// <summary>Hitches: frames longer than <see cref="HitchFactor"/> times the median frame.</summary>
    public int Hitches
    {
        get
        {
            var limit = Percentile(0.5) * HitchFactor;
            var n = 0;
            for (var i = 0; i < count; i++)
            {
                n += samples[i] > limit ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>How many medians make a frame a hitch.</summary>
    public const double HitchFactor = 4;

    /// <summary>The frame time below which the given share of frames fall (nearest rank), 0 when empty.</summary>
    public double Percentile(double share)
    {
        if (count == 0)
        {
            return 0;
        }

        Array.Copy(samples, sorted, count);
        Array.Sort(sorted, 0, count);
        var rank = (int)Math.Ceiling(Math.Clamp(share, 0, 1) * count) - 1;
        return sorted[Math.Clamp(rank, 0, count - 1)];
    }
}
