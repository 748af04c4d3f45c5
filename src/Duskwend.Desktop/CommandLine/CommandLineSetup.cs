/*
 * Turns the command line into a DesktopOptions and hands it to the game, using System.CommandLine.
 * Run calls Build for the root command and parses the arguments; the options' own parsers and the
 * validators add their complaints to the parse result as that happens. If there are any, Run
 * prints them and returns the usage code without starting the game; otherwise it invokes the
 * result, which shows help or calls the run delegate with the values read. Checks on one value sit
 * with its option, checks between options in the root validator and ReplayConflicts.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Duskwend.Desktop.CommandLine;

/// <summary>The program's flags, their checks and their help text.</summary>
internal static class CommandLineSetup
{
    /// <summary>The smallest window the game lays out for.</summary>
    public const int MinWidth = 640;
    public const int MinHeight = 360;

    /// <summary>The largest window asked for on the command line; the screen limits it further.</summary>
    public const int MaxSize = 16384;

    /// <summary>Builds the root command; run is called with the parsed options and returns the exit code.</summary>
    public static RootCommand Build(Func<DesktopOptions, int> run)
    {
        // The name is not checked here; an unknown scene gets through parsing and is left to the
        // run delegate.
        var scene = new Option<string>("--scene")
        {
            Description = "The scene to start in (else the main menu).",
            HelpName = "NAME",
            DefaultValueFactory = _ => DesktopOptions.DefaultScene,
        };
        // Null when not given. The fallback order in the help text is not applied here, so whoever
        // reads DataDir has to do it.
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "The folder for preferences, saves and logs (else DUSKWEND_DATA_DIR, else the user's local data folder).",
            HelpName = "DIR",
        };
        // With neither window flag given both values are false, so the windowed default rests on
        // the reader of the options.
        var windowed = new Option<bool>("--windowed") { Description = "Start in a window (the default)." };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in borderless full screen (F11 or Alt+Enter toggle it)." };
        // Only the fixed limits are checked here: 639 is refused with a message, 640 and 16384 are
        // taken. The screen's own size plays no part in parsing.
        var width = Whole("--width", "Window width in pixels (at most the screen's).", 1280, MinWidth, MaxSize, $"a whole number of pixels from {MinWidth} to {MaxSize}");
        var height = Whole("--height", "Window height in pixels (at most the screen's).", 720, MinHeight, MaxSize, $"a whole number of pixels from {MinHeight} to {MaxSize}");
        // Nullable, so that "not given" differs from a seed of 0. Negative seeds are taken; a
        // number too big for an int gets the same message as a word would.
        var seed = new Option<int?>("--seed") { Description = "The random seed (else one from the clock, written to the log).", HelpName = "N" };
        seed.CustomParser = r => ParseWhole(r, "--seed", int.MinValue, int.MaxValue, "a whole number");
        var frames = new Option<int?>("--frames") { Description = "Run this many frames, then exit.", HelpName = "N" };
        frames.CustomParser = r => ParseWhole(r, "--frames", 1, int.MaxValue, "a whole number of frames, at least 1");
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame to this PNG file.", HelpName = "FILE" };
        var noAudio = new Option<bool>("--no-audio") { Description = "Run without sound." };
        var benchmark = new Option<double?>("--benchmark")
        {
            Description = "Measure frame times for this many seconds with vsync off, print the figures, then exit.",
            HelpName = "SECONDS",
        };
        // The range check includes its lower bound, so the smallest positive double stands in for
        // "above 0": 0 is refused and 0.001 is taken.
        benchmark.CustomParser = r => ParseNumber(r, "--benchmark", double.Epsilon, 3600, "a number of seconds above 0 and at most 3600");
        var renderScale = Number("--render-scale", "Resolution of the 3D picture against the window, 0.25 to 2.", 1f, 0.25f, 2f, "a number from 0.25 to 2");
        var uiScale = Number("--ui-scale", "Size of the interface, 0.5 to 3.", 1f, 0.5f, 3f, "a number from 0.5 to 3");
        var noShadows = new Option<bool>("--no-shadows") { Description = "Switch the sun's shadows off." };
        var checkContent = new Option<bool>("--check-content")
        {
            Description = "Load every scene and template without a window, print what is wrong, and exit (0 when nothing is).",
        };
        // The help text is built from ScreenList, so a new enum value shows up in it, and is
        // accepted by ParseScreen, with no edit here.
        var show = new Option<ShownScreen>("--show")
        {
            Description = $"Open a screen once the scene runs: {ScreenList}.",
            HelpName = "SCREEN",
            CustomParser = ParseScreen,
        };
        var verbose = new Option<bool>("--verbose") { Description = "Also log debug lines and the window library's own information." };
        var thermalLevel = new Option<Engine.Device.ThermalWarningLevel?>("--thermal-level")
        {
            Description = $"Act as if the device reported this thermal warning: 0 none, 1 throttling soon (the quality drops to level 1), 2 throttling (level 0); else {Device.ThermalSetup.EnvironmentVariable}, else the device's own sensors.",
            HelpName = "N",
            CustomParser = r => ParseThermalLevel(r),
        };
        var record = new Option<string?>("--record")
        {
            Description = "Record the session into this file: the seed, the save and preferences it starts from, every frame's input and time.",
            HelpName = "FILE",
        };
        var replay = new Option<string?>("--replay")
        {
            Description = "Play a recorded session exactly, then say whether it played as recorded or where it first departed.",
            HelpName = "FILE",
        };
        var bot = new Option<bool>("--bot") { Description = "Let the campaign bot play the game through its own input, from the scene it starts in." };
        // It has no default factory; the action below fills in the default instead. That way a
        // parse result for this option means the user typed it, which the root validator relies
        // on.
        var botReservoir = new Option<string?>("--bot-reservoir")
        {
            Description = "The reservoir choice the bot makes: fix (the default) or destroy.",
            HelpName = "fix|destroy",
            CustomParser = r => ParseReservoir(r),
        };

        // Looks at the name alone, in any letter case: "shot.PNG" passes and "shot.jpg" does not.
        // Whether the file can be written is not tested.
        screenshot.Validators.Add(r =>
        {
            var file = r.GetValueOrDefault<string?>();
            if (file is not null && !file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                r.AddError("--screenshot writes PNG files; give a name ending in .png.");
            }
        });

        // An option is recognised only if it is listed here, and its value reaches the game only
        // if the action below copies it, so a new flag needs both.
        var root = new RootCommand("Duskwend: a third-person action role-playing game.")
        {
            scene, dataDir, windowed, fullscreen, width, height, seed, frames, screenshot, noAudio, benchmark, renderScale, uiScale, noShadows, checkContent, show, verbose, thermalLevel, record, replay, bot, botReservoir,
        };
        // Runs during Parse, so these conflicts are among the errors Run checks before it invokes
        // anything.
        root.Validators.Add(r =>
        {
            if (r.GetValue(windowed) && r.GetValue(fullscreen))
            {
                r.AddError("--windowed and --fullscreen cannot both be given.");
            }

            ReplayConflicts(r, record, replay, seed, scene, show, benchmark, checkContent);
            // Asks whether the flag was typed, not what it holds, so even the default choice "fix"
            // is refused without --bot.
            if (r.GetResult(botReservoir) is not null && !r.GetValue(bot))
            {
                r.AddError("--bot-reservoir goes with --bot.");
            }
        });

        // The lambda reads the values only when the result is invoked, and the number run returns
        // becomes the exit code. The two ?? fallbacks cover options whose value can be null.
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
            CheckContent = result.GetValue(checkContent),
            Verbose = result.GetValue(verbose),
            Show = result.GetValue(show),
            ThermalLevel = result.GetValue(thermalLevel),
            Record = result.GetValue(record),
            Replay = result.GetValue(replay),
            Bot = result.GetValue(bot),
            BotReservoir = result.GetValue(botReservoir) ?? DesktopOptions.DefaultBotReservoir,
        }));
        return root;
    }

    /// <summary>Parses and runs; help exits 0, a bad command line exits 2 with its message on stderr.</summary>
    public static int Run(string[] args, Func<DesktopOptions, int> run, TextWriter? output = null, TextWriter? error = null)
    {
        var root = Build(run);
        var result = root.Parse(args);
        // Errors are handled here instead of by the library's own error action, which gives them
        // the program's prefix and exit code. Each one is printed, so a user can mend several
        // mistakes at once.
        if (result.Errors.Count > 0)
        {
            // Assigned only on this path, which returns; further down, a null error still means
            // the caller gave no writer.
            error ??= Console.Error;
            foreach (var e in result.Errors)
            {
                error.WriteLine($"duskwend: {e.Message}");
            }

            error.WriteLine("Try 'Duskwend --help'.");
            return ExitCodes.Usage;
        }

        // With the library's handler off, an exception from run reaches Run's caller instead of
        // being printed and turned into an exit code by the library.
        var configuration = new InvocationConfiguration { EnableDefaultExceptionHandler = false };
        // The writers are replaced only when given; left alone, the configuration uses the
        // console's.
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

    /// <summary>
    /// A replay brings its own seed and start scene and plays what was recorded, nothing else; a recording starts
    /// the way its replay will, so it cannot open a screen first.
    /// </summary>
    private static void ReplayConflicts(CommandResult r, Option<string?> record, Option<string?> replay, Option seed, Option scene, Option show, Option benchmark, Option checkContent)
    {
        // True only for an option the user typed. An absent one has no result or an implicit one
        // made from its default, as --scene can have, and counting that would make a plain
        // --replay clash with the default scene.
        bool Given(Option o) => r.GetResult(o) is { Implicit: false };
        if (Given(record) && Given(replay))
        {
            r.AddError("--record and --replay cannot both be given.");
        }

        // Only --replay is tested against these two; a recording may be given its own seed and
        // start scene.
        foreach (var own in (ReadOnlySpan<Option>)[seed, scene])
        {
            if (Given(replay) && Given(own))
            {
                r.AddError($"--replay cannot be given with {own.Name}: the replay file holds its own.");
            }
        }

        // --benchmark is barred from a replay but allowed with --record, hence the exception in
        // the second branch. When both --record and --replay are typed, the first branch wins and
        // the pair itself has been reported above.
        foreach (var other in (ReadOnlySpan<Option>)[show, benchmark, checkContent])
        {
            if (Given(replay) && Given(other))
            {
                r.AddError($"--replay cannot be given with {other.Name}.");
            }
            else if (Given(record) && Given(other) && other != benchmark)
            {
                r.AddError($"--record cannot be given with {other.Name}.");
            }
        }
    }

    /// <summary>A whole-number flag whose value is checked as it is parsed, so a bad one is a message, never a crash.</summary>
    private static Option<int> Whole(string name, string description, int fallback, int min, int max, string takes) => new(name)
    {
        Description = description,
        DefaultValueFactory = _ => fallback,
        CustomParser = r => ParseWhole(r, name, min, max, takes) ?? fallback,
    };

    /// <summary>
    /// The range is checked as a double before narrowing to float. A bad value leaves an error and
    /// a null, and the fallback then only satisfies the return type, since Run stops on errors
    /// before the value is used.
    /// </summary>
    private static Option<float> Number(string name, string description, float fallback, float min, float max, string takes) => new(name)
    {
        Description = description,
        DefaultValueFactory = _ => fallback,
        CustomParser = r => (float?)ParseNumber(r, name, min, max, takes) ?? fallback,
    };

    /// <summary>The screens' names on the command line: each enum name in lower case with dashes ("EndOfLevel" is "end-of-level").</summary>
    private static readonly string[] ScreenNames = ScreenNamesOf(Enum.GetValues<ShownScreen>());

    /// <summary>
    /// Joins the names for messages and help: a, b, c reads "a, b or c". The slices need at least
    /// one name and the wording needs two.
    /// </summary>
    private static string ScreenList => string.Join(", ", ScreenNames[..^1]) + " or " + ScreenNames[^1];

    /// <summary>
    /// Runs once, when the class is initialised. The names keep the order of the values passed in,
    /// which ParseScreen depends on to get back from a name to its value.
    /// </summary>
    private static string[] ScreenNamesOf(ShownScreen[] screens)
    {
        var names = new List<string>(screens.Length);
        foreach (var screen in screens)
        {
            // None is what a missing --show amounts to, so it gets no name and "--show none" is
            // refused.
            if (screen == ShownScreen.None)
            {
                continue;
            }

            var name = screen.ToString();
            var text = new System.Text.StringBuilder(name.Length + 4);
            for (var i = 0; i < name.Length; i++)
            {
                // The first letter gets no dash and each later capital does, so a run of capitals
                // is split up: "UIPanel" would become "u-i-panel".
                if (i > 0 && char.IsUpper(name[i]))
                {
                    text.Append('-');
                }

                text.Append(char.ToLowerInvariant(name[i]));
            }

            names.Add(text.ToString());
        }

        return [.. names];
    }

    private static ShownScreen ParseScreen(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // The match is exact, so capitals are refused. Adding 1 below skips None, so name 0 gives
        // value 1; this holds only while None sorts first, since Enum.GetValues orders by numeric
        // value, not by declaration.
        var index = Array.IndexOf(ScreenNames, text);
        if (index < 0)
        {
            r.AddError($"--show takes {ScreenList}, not '{text}'.");
            return ShownScreen.None;
        }

        // The names list every value but None, in the enum's order.
        return Enum.GetValues<ShownScreen>()[index + 1];
    }

    /// <summary>
    /// Takes the two words in lower case only; "Fix" is an error. The null returned then is not
    /// used, because Run stops on the error.
    /// </summary>
    private static string? ParseReservoir(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (text is "fix" or "destroy")
        {
            return text;
        }

        r.AddError($"--bot-reservoir takes fix or destroy, not '{text}'.");
        return null;
    }

    private static Engine.Device.ThermalWarningLevel? ParseThermalLevel(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // The engine's parser decides what counts as a level; a null from it is turned into the
        // message here.
        var level = Engine.Device.InjectedThermalLevel.Parse(text);
        if (level is null)
        {
            r.AddError($"--thermal-level takes 0, 1 or 2, not '{text}'.");
        }

        return level;
    }

    /// <summary>
    /// Both bounds are included. Only digits and a leading sign are allowed, so "+5" passes while
    /// "1,280", "1e3" and "12.0" fail. The invariant culture makes the same text mean the same on
    /// every machine.
    /// </summary>
    private static int? ParseWhole(ArgumentResult r, string name, int min, int max, string takes)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
        {
            return value;
        }

        r.AddError($"{name} takes {takes}, not '{text}'.");
        return null;
    }

    private static double? ParseNumber(ArgumentResult r, string name, double min, double max, string takes)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // Allows a decimal point and an exponent, but "1,5" fails whatever the user's locale.
        // "NaN" parses, yet fails both comparisons, and an infinity falls outside the finite
        // bounds, so neither gets through.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
        {
            return value;
        }

        r.AddError($"{name} takes {takes}, not '{text}'.");
        return null;
    }
}
