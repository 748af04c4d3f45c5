using System.Diagnostics;

namespace Duskwend.Desktop.Tests.Smoke;

/// <summary>Runs the real program (the Duskwend.dll copied next to the tests) as a child process.</summary>
internal static class ProgramRunner
{
    public const string Packages = "xvfb xauth libgl1-mesa-dri libglx-mesa0 libegl1 libgl1 (see tests/Duskwend.Desktop.Tests/apt-packages.txt)";

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Duskwend.dll");

    public static string? Find(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, tool);
            if (dir.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Runs the program, under a virtual screen when asked; the display is taken away otherwise.</summary>
    public static (int ExitCode, string Out, string Error) Run(bool virtualScreen, TimeSpan timeout, params string[] args)
    {
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        if (virtualScreen)
        {
            var xvfb = Find("xvfb-run") ?? throw new InvalidOperationException($"xvfb-run is missing; install the packages {Packages}.");
            start.FileName = xvfb;
            foreach (var a in (string[])["-a", "-s", "-screen 0 1280x720x24", dotnet, ProgramPath])
            {
                start.ArgumentList.Add(a);
            }

            start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        }
        else
        {
            start.FileName = dotnet;
            start.ArgumentList.Add(ProgramPath);
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"Duskwend {string.Join(' ', args)} did not finish within {timeout.TotalSeconds} s");
        }

        process.WaitForExit();
        return (process.ExitCode, output.Result, error.Result);
    }
}
