using System.Diagnostics;

namespace Duskwend.Engine.Timing;

/// <summary>Where the host gets real elapsed time from.</summary>
public interface IClock
{
    /// <summary>Real seconds since the clock started.</summary>
    double Seconds { get; }
}

/// <summary>A clock that only moves when told to: tests and the headless host step it.</summary>
public sealed class ManualClock : IClock
{
    /// <inheritdoc />
    public double Seconds { get; private set; }

    /// <summary>Moves the clock forward.</summary>
    public void Advance(double seconds) => Seconds += seconds;
}

/// <summary>The wall clock of a running program.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch stopwatch = Stopwatch.StartNew();

    /// <inheritdoc />
    public double Seconds => stopwatch.Elapsed.TotalSeconds;
}
