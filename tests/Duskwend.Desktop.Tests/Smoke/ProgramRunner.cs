using Duskwend.Desktop.Tests.Support;
using System.Diagnostics;

namespace Duskwend.Desktop.Tests.Smoke;

/// <summary>Runs the real program (the Duskwend.dll copied next to the tests) as a child process.</summary>
internal static class ProgramRunner
{
    /// <summary>The tests that open windows run one after another, each on its own virtual screen.</summary>
    public const string WindowCollection = "Program windows";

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
    public static (int ExitCode, string Out, string Error) Run(bool virtualScreen, TimeSpan timeout, params string[] args) =>
        RunWith(null, virtualScreen, timeout, args);

    /// <summary>
    /// Runs the program under the virtual screen with a screenshot of its last frame, a data folder and seed 1,
    /// keeps the picture as NAME.png among <see cref="WindowSmokeTests.KeptPictures"/> and reads it back.
    /// </summary>
    public static PngImage Shoot(string folder, string name, Xunit.Abstractions.ITestOutputHelper? output, params string[] arguments)
    {
        Assert.True(Find("xvfb-run") is not null, $"xvfb-run is missing: install the packages {Packages}");
        var shot = Path.Combine(folder, name + ".png");
        var (code, stdout, error) = Run(true, TimeSpan.FromMinutes(3),
            [.. arguments, "--screenshot", shot, "--data-dir", Path.Combine(folder, "data"), "--seed", "1"]);
        Assert.True(code == 0, $"exit code {code}\n{error}\n{stdout}");
        var kept = Path.Combine(WindowSmokeTests.KeptPictures, name + ".png");
        Directory.CreateDirectory(WindowSmokeTests.KeptPictures);
        File.Copy(shot, kept, overwrite: true);
        output?.WriteLine($"picture: {kept}");
        return PngImage.Read(shot);
    }

    /// <summary>Runs the program like <see cref="Run"/> with extra environment variables.</summary>
    public static (int ExitCode, string Out, string Error) RunWith(IReadOnlyDictionary<string, string>? environment, bool virtualScreen, TimeSpan timeout, params string[] args)
    {
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        return Start([dotnet, ProgramPath], virtualScreen, timeout, args, environment);
    }

    /// <summary>Runs a program file of its own (a published build), like <see cref="Run"/>.</summary>
    public static (int ExitCode, string Out, string Error) RunExecutable(string executable, bool virtualScreen, TimeSpan timeout, params string[] args) =>
        Start([executable], virtualScreen, timeout, args);

    private static (int ExitCode, string Out, string Error) Start(string[] command, bool virtualScreen, TimeSpan timeout, string[] args, IReadOnlyDictionary<string, string>? environment = null)
    {
        // xvfb-run picks a free display by looking for its lock file, which races with virtual screens
        // that other processes on the machine start at the same moment: a display that could not be opened
        // is tried again on another one, as it says nothing about the program.
        var result = StartOnce(command, virtualScreen, timeout, args, environment);
        // On a loaded machine a fresh screen can take a while to come up, so the tries are spaced out.
        for (var retry = 0; virtualScreen && retry < 4 && result.ExitCode != 0 && (result.Error + result.Out).Contains("Failed to open display", StringComparison.Ordinal); retry++)
        {
            Thread.Sleep(TimeSpan.FromSeconds(1 + retry));
            result = StartOnce(command, virtualScreen, timeout, args, environment);
        }

        return result;
    }

    private static (int ExitCode, string Out, string Error) StartOnce(string[] command, bool virtualScreen, TimeSpan timeout, string[] args, IReadOnlyDictionary<string, string>? environment)
    {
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
            // -a alone starts every search at :99, so two runs started together race for one display.
            var firstDisplay = 100 + Random.Shared.Next(800);
            foreach (var a in (string[])["-n", firstDisplay.ToString(System.Globalization.CultureInfo.InvariantCulture), "-a", "-s", "-screen 0 1280x720x24", .. command])
            {
                start.ArgumentList.Add(a);
            }

            start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        }
        else
        {
            start.FileName = command[0];
            for (var i = 1; i < command.Length; i++)
            {
                start.ArgumentList.Add(command[i]);
            }

            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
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
