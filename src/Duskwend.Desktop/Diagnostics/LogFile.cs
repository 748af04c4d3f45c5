using Duskwend.Engine.Diagnostics;
using Duskwend.Engine.Storage;

namespace Duskwend.Desktop.Diagnostics;

/// <summary>
/// The program's log: logs/duskwend.log in the data folder (the previous run's log is kept beside it as
/// duskwend.previous.log) and standard output.
/// </summary>
internal sealed class LogFile : IDisposable
{
    public const string RelativePath = "logs/duskwend.log";

    private readonly StreamWriter? writer;

    private LogFile(StreamWriter? writer, string? path)
    {
        this.writer = writer;
        Path = path;
    }

    /// <summary>The log file's full path, or null when it could not be opened.</summary>
    public string? Path { get; }

    /// <summary>Opens the log file and attaches it and the console to the log.</summary>
    public static LogFile Open(DataFolder data, Log log)
    {
        log.AddSink(new TextWriterLogSink(Console.Out));
        try
        {
            var path = data.PathOf(RelativePath);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            if (File.Exists(path))
            {
                File.Move(path, data.PathOf("logs/duskwend.previous.log"), overwrite: true);
            }

            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
            var writer = new StreamWriter(stream) { AutoFlush = false };
            log.AddSink(new TextWriterLogSink(writer));
            return new LogFile(writer, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The log file cannot be written ({ex.Message}); logging to the console only.");
            return new LogFile(null, null);
        }
    }

    public void Dispose() => writer?.Dispose();
}
