/*
 * Checks the line format and the level filter of the log by sending three messages to a string
 * through a sink with a fixed clock.
 */
using Duskwend.Engine.Diagnostics;

namespace Duskwend.Engine.Tests.Diagnostics;

public sealed class LogTests
{
    /// <summary>
    /// Returns one instant and names UTC as the local zone, so the printed time is the same in
    /// whichever time zone the test runs.
    /// </summary>
    private sealed class StoppedClock(DateTimeOffset at) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => at;

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    [Fact]
    public void Each_written_line_carries_its_time_and_level_and_lines_below_the_minimum_are_dropped()
    {
        var text = new StringWriter();
        var log = new Log { MinimumLevel = LogLevel.Info };
        log.AddSink(new TextWriterLogSink(text, new StoppedClock(new DateTimeOffset(2026, 12, 25, 21, 4, 5, 67, TimeSpan.Zero))));

        log.Debug("hidden");
        log.Info("Scene 'Showcase' loaded.");
        log.Error("broken");

        Assert.Equal(["21:04:05.067 [Info] Scene 'Showcase' loaded.", "21:04:05.067 [Error] broken"],
            text.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }
}
