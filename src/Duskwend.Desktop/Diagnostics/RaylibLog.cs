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

    public static void Attach(Log log)
    {
        target = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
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
