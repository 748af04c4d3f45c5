namespace Duskwend.Engine.Diagnostics;

/// <summary>How serious a log line is.</summary>
public enum LogLevel
{
    /// <summary>Detail for developers.</summary>
    Debug,

    /// <summary>Normal operation.</summary>
    Info,

    /// <summary>Something odd that the game survives.</summary>
    Warning,

    /// <summary>Something failed.</summary>
    Error,
}

/// <summary>Receives log lines.</summary>
public interface ILogSink
{
    /// <summary>Writes one line.</summary>
    void Write(LogLevel level, string message);
}

/// <summary>The platform log: plain text lines, fanned out to any number of sinks.</summary>
public sealed class Log
{
    private readonly List<ILogSink> sinks = [];

    /// <summary>Lines below this level are dropped.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    /// <summary>Adds a sink.</summary>
    public void AddSink(ILogSink sink) => sinks.Add(sink);

    /// <summary>Removes a sink.</summary>
    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    /// <summary>Writes a line at a level.</summary>
    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        foreach (var sink in sinks)
        {
            sink.Write(level, message);
        }
    }

    /// <summary>A debug line.</summary>
    public void Debug(string message) => Write(LogLevel.Debug, message);

    /// <summary>An info line.</summary>
    public void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>A warning line.</summary>
    public void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>An error line.</summary>
    public void Error(string message) => Write(LogLevel.Error, message);
}

/// <summary>Keeps every line in memory; tests read them back.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> lines = [];

    /// <summary>The lines written so far.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines => lines;

    /// <summary>True if some line contains the text.</summary>
    public bool Contains(string text)
    {
        foreach (var line in lines)
        {
            if (line.Message.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <inheritdoc />
    public void Write(LogLevel level, string message) => lines.Add((level, message));
}

/// <summary>
/// Writes lines to a text writer (the console, a log file) with the local time of day and the level in
/// front: "00:41:07.254 [Info] message". The clock is the wall clock unless one is given (tests).
/// </summary>
public sealed class TextWriterLogSink(TextWriter writer, TimeProvider? clock = null) : ILogSink
{
    private readonly TimeProvider clock = clock ?? TimeProvider.System;

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        var now = clock.GetLocalNow();
        lock (writer)
        {
            writer.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{now:HH:mm:ss.fff} [{level}] {message}"));
            writer.Flush();
        }
    }
}
