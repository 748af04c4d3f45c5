using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Duskwend.Engine.Diagnostics;
using Raylib_cs;

namespace Duskwend.Desktop.Diagnostics;

/// <summary>Sends raylib's own messages (driver, window, audio) into the game's log.</summary>
internal static unsafe class RaylibLog
{
    private static Log? target;

    /// <summary>The last error raylib reported, for the one-line message when start-up fails.</summary>
    public static string? LastError { get; private set; }

    /// <summary>
    /// Forwards raylib's messages to the log: its warnings and errors, and with verbose also its
    /// information lines (a hundred at every start: driver, extensions, textures).
    /// </summary>
    public static void Attach(Log log, bool verbose)
    {
        target = log;
        Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = "raylib: " + Logging.GetLogMessage((nint)text, (nint)args);
            var logLevel = (TraceLogLevel)level switch
            {
                TraceLogLevel.Trace or TraceLogLevel.Debug => LogLevel.Debug,
                TraceLogLevel.Info => LogLevel.Info,
                TraceLogLevel.Warning => LogLevel.Warning,
                _ => LogLevel.Error,
            };
            // Our fonts' tallest glyphs overhang the size they are baked at; raylib warns once per glyph at
            // every start, which tells a player nothing.
            if (logLevel == LogLevel.Warning && message.Contains("size is bigger than expected font size", StringComparison.Ordinal))
            {
                logLevel = LogLevel.Debug;
            }

            if (logLevel >= LogLevel.Warning)
            {
                LastError = message;
            }

            target?.Write(logLevel, message);
        }
        catch (Exception)
        {
            // An exception must never cross back into native code.
        }
    }
}
