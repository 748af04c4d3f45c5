using Duskwend.Desktop.Windowing;
using Duskwend.Engine.Diagnostics;

namespace Duskwend.Desktop.Hosting;

/// <summary>The picture of the last frame a run draws (<c>--screenshot</c>), saved before the buffers swap.</summary>
internal sealed class ExitScreenshot(string path, Log log)
{
    /// <summary>The screenshot asked for, or null when none was.</summary>
    public static ExitScreenshot? For(string? path, Log log) => path is null ? null : new ExitScreenshot(path, log);

    /// <summary>Saves the frame drawn so far and says where.</summary>
    public void Save()
    {
        Screenshot.Save(path);
        log.Info($"Screenshot saved to {Path.GetFullPath(path)}.");
    }
}
