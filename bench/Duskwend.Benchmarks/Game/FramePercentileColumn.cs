using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Duskwend.Benchmarks.Game;

/// <summary>
/// A column of the frame benchmarks, which run one frame per iteration: every measured iteration is a
/// frame time, the unit the frame budget is stated in.
/// </summary>
public abstract class FrameColumn(string id, string columnName, int priority, UnitType unitType, string legend) : IColumn
{
    public string Id => id;

    public string ColumnName => columnName;

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Statistics;

    public int PriorityInCategory => priority;

    public bool IsNumeric => true;

    public UnitType UnitType => unitType;

    public string Legend => legend;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var report = summary[benchmarkCase];
        return report?.ResultStatistics is null ? "NA" : Value(report);
    }

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    protected abstract string Value(BenchmarkReport report);

    protected static string Microseconds(double nanoseconds) =>
        (nanoseconds / 1000.0).ToString("0.0", CultureInfo.InvariantCulture) + " us";

    /// <summary>Every measured frame in nanoseconds, outliers included: a hitch is exactly what they would remove.</summary>
    protected static double[] Frames(BenchmarkReport report)
    {
        var runs = report.GetResultRuns();
        var frames = new double[runs.Count];
        for (var i = 0; i < frames.Length; i++)
        {
            frames[i] = runs[i].Nanoseconds / runs[i].Operations;
        }

        return frames;
    }
}

/// <summary>A percentile of the frame times.</summary>
public sealed class FramePercentileColumn : FrameColumn
{
    private readonly int percentile;

    public FramePercentileColumn(int percentile)
        : base($"FrameP{percentile}", $"P{percentile}", percentile, UnitType.Time, $"{percentile}th percentile of the iterations (one frame each)") =>
        this.percentile = percentile;

    protected override string Value(BenchmarkReport report) => Microseconds(report.ResultStatistics!.Percentiles.Percentile(percentile));
}

/// <summary>The slowest frame of the run.</summary>
public sealed class WorstFrameColumn()
    : FrameColumn("FrameWorst", "Worst", 100, UnitType.Time, "Slowest iteration (one frame), outliers included")
{
    protected override string Value(BenchmarkReport report) => Microseconds(Frames(report).Max());
}

/// <summary>How many frames took more than four times the median frame: the stalls a player would see.</summary>
public sealed class HitchCountColumn()
    : FrameColumn("FrameHitches", "Hitches", 101, UnitType.Dimensionless, "Frames over four times the median frame")
{
    /// <summary>A frame this many times slower than the median counts as a hitch.</summary>
    public const double Threshold = 4.0;

    protected override string Value(BenchmarkReport report)
    {
        var frames = Frames(report);
        var sorted = (double[])frames.Clone();
        Array.Sort(sorted);
        var median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) * 0.5;
        return frames.Count(f => f > Threshold * median).ToString(CultureInfo.InvariantCulture);
    }
}
