using System.ComponentModel;
using System.Diagnostics;

namespace Duskwend.Game.UI;

/// <summary>
/// How a web address reaches the system's browser: the platform's opener (xdg-open, open, or the Windows
/// shell's URL handler) started directly, without a shell, with the address as its one argument, so no
/// character of the address is ever read as a command. Kept per world in
/// <c>World.Services.Shared&lt;WebPageOpener&gt;()</c>; tests replace <see cref="Start"/>.
/// </summary>
public sealed class WebPageOpener
{
    /// <summary>Starts the opener for an address; returns null when it started, else why it could not.</summary>
    public Func<string, string?> Start { get; set; } = StartSystemOpener;

    /// <summary>The program and its arguments before the address, for this operating system.</summary>
    public static (string Program, string[] Before) SystemOpener()
    {
        if (OperatingSystem.IsWindows())
        {
            return ("rundll32", ["url.dll,FileProtocolHandler"]);
        }

        return OperatingSystem.IsMacOS() ? ("open", []) : ("xdg-open", []);
    }

    private static string? StartSystemOpener(string address)
    {
        var (program, before) = SystemOpener();
        var start = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        foreach (var argument in before)
        {
            start.ArgumentList.Add(argument);
        }

        start.ArgumentList.Add(address);
        try
        {
            using var process = Process.Start(start);
            return process is null ? $"{program} did not start" : null;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return $"{program} could not be started ({ex.Message})";
        }
    }
}
