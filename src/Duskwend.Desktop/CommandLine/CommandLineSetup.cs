using System.CommandLine;
using System.CommandLine.Parsing;

namespace Duskwend.Desktop.CommandLine;

/// <summary>The program's flags, their checks and their help text.</summary>
internal static class CommandLineSetup
{
    /// <summary>The smallest window the game lays out for.</summary>
    public const int MinWidth = 640;
    public const int MinHeight = 360;

    /// <summary>Builds the root command; run is called with the parsed options and returns the exit code.</summary>
    public static RootCommand Build(Func<DesktopOptions, int> run)
    {
        var scene = new Option<string>("--scene")
        {
            Description = "The scene to start in.",
            HelpName = "NAME",
            DefaultValueFactory = _ => DesktopOptions.DefaultScene,
        };
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "The folder for preferences, saves and logs (else DUSKWEND_DATA_DIR, else the user's local data folder).",
            HelpName = "DIR",
        };
        var windowed = new Option<bool>("--windowed") { Description = "Start in a window (the default)." };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in borderless full screen (F11 or Alt+Enter toggle it)." };
        var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720 };
        var seed = new Option<int?>("--seed") { Description = "The random seed (else one from the clock, written to the log).", HelpName = "N" };
        var frames = new Option<int?>("--frames") { Description = "Run this many frames, then exit.", HelpName = "N" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame to this PNG file.", HelpName = "FILE" };
        var noAudio = new Option<bool>("--no-audio") { Description = "Run without sound." };
        var benchmark = new Option<double?>("--benchmark")
        {
            Description = "Measure frame times for this many seconds with vsync off, print the figures, then exit.",
            HelpName = "SECONDS",
        };
        var renderScale = new Option<float>("--render-scale")
        {
            Description = "Resolution of the 3D picture against the window, 0.25 to 2.",
            DefaultValueFactory = _ => 1f,
        };
        var uiScale = new Option<float>("--ui-scale") { Description = "Size of the interface, 0.5 to 3.", DefaultValueFactory = _ => 1f };
        var noShadows = new Option<bool>("--no-shadows") { Description = "Switch the sun's shadows off." };

        width.Validators.Add(r => InRange(r, r.GetValueOrDefault<int>(), MinWidth, 16384, "--width"));
        height.Validators.Add(r => InRange(r, r.GetValueOrDefault<int>(), MinHeight, 16384, "--height"));
        frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 1)
            {
                r.AddError("--frames must be at least 1.");
            }
        });
        benchmark.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<double?>() is { } s && (s <= 0 || double.IsNaN(s) || s > 3600))
            {
                r.AddError("--benchmark takes a number of seconds above 0 and at most 3600.");
            }
        });
        screenshot.Validators.Add(r =>
        {
            var file = r.GetValueOrDefault<string?>();
            if (file is not null && !file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                r.AddError("--screenshot writes PNG files; give a name ending in .png.");
            }
        });
        renderScale.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<float>();
            if (!(v >= 0.25f && v <= 2f))
            {
                r.AddError("--render-scale must be between 0.25 and 2.");
            }
        });
        uiScale.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<float>();
            if (!(v >= 0.5f && v <= 3f))
            {
                r.AddError("--ui-scale must be between 0.5 and 3.");
            }
        });

        var root = new RootCommand("Duskwend: a third-person action role-playing game.")
        {
            scene, dataDir, windowed, fullscreen, width, height, seed, frames, screenshot, noAudio, benchmark, renderScale, uiScale, noShadows,
        };
        root.Validators.Add(r =>
        {
            if (r.GetValue(windowed) && r.GetValue(fullscreen))
            {
                r.AddError("--windowed and --fullscreen cannot both be given.");
            }
        });

        root.SetAction(result => run(new DesktopOptions
        {
            Scene = result.GetValue(scene) ?? DesktopOptions.DefaultScene,
            DataDir = result.GetValue(dataDir),
            Windowed = result.GetValue(windowed),
            Fullscreen = result.GetValue(fullscreen),
            Width = result.GetValue(width),
            Height = result.GetValue(height),
            Seed = result.GetValue(seed),
            Frames = result.GetValue(frames),
            Screenshot = result.GetValue(screenshot),
            NoAudio = result.GetValue(noAudio),
            BenchmarkSeconds = result.GetValue(benchmark),
            RenderScale = result.GetValue(renderScale),
            UiScale = result.GetValue(uiScale),
            NoShadows = result.GetValue(noShadows),
        }));
        return root;
    }

    /// <summary>Parses and runs; help exits 0, a bad command line exits 2 with its message on stderr.</summary>
    public static int Run(string[] args, Func<DesktopOptions, int> run, TextWriter? output = null, TextWriter? error = null)
    {
        var root = Build(run);
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            error ??= Console.Error;
            foreach (var e in result.Errors)
            {
                error.WriteLine($"duskwend: {e.Message}");
            }

            error.WriteLine("Try 'Duskwend --help'.");
            return ExitCodes.Usage;
        }

        var configuration = new InvocationConfiguration { EnableDefaultExceptionHandler = false };
        if (output is not null)
        {
            configuration.Output = output;
        }

        if (error is not null)
        {
            configuration.Error = error;
        }

        return result.Invoke(configuration);
    }

    private static void InRange(OptionResult r, int value, int min, int max, string name)
    {
        if (value < min || value > max)
        {
            r.AddError($"{name} must be between {min} and {max}.");
        }
    }
}
