using System.Globalization;
using System.Reflection;
using Duskwend.Desktop.Audio;
using Duskwend.Desktop.CommandLine;
using Duskwend.Desktop.Diagnostics;
using Duskwend.Desktop.Input;
using Duskwend.Desktop.Rendering;
using Duskwend.Desktop.Rendering.Gpu;
using Duskwend.Desktop.Settings;
using Duskwend.Desktop.Ui;
using Duskwend.Desktop.Windowing;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Diagnostics;
using Duskwend.Engine.Replays;
using Duskwend.Engine.Settings;
using Duskwend.Engine.Storage;
using Duskwend.Engine.UI;
using Duskwend.Game;
using Raylib_cs;

namespace Duskwend.Desktop.Hosting;

/// <summary>
/// The program: the world, then the scene (checked before any window opens, so a wrong name fails fast and
/// without a display), then the window, sound, input and renderer, then the frame loop.
/// </summary>
internal sealed class DesktopApp
{
    private readonly DesktopOptions options;
    private readonly TextWriter error;

    // Set for a replay: the checked file whose seed, scene and data files the run starts from.
    private ReplayRecording? recording;

    public DesktopApp(DesktopOptions options, TextWriter? error = null)
    {
        this.options = options;
        this.error = error ?? Console.Error;
    }

    public static string Version =>
        typeof(DesktopApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0";

    public int Run()
    {
        if (options.Replay is not null)
        {
            return RunReplay(options.Replay);
        }

        var seed = options.Seed ?? (int)(DateTime.UtcNow.Ticks & 0x7FFFFFFF);
        // The content check runs every level, and a level writes the save record as it starts: without a
        // folder of its own it would overwrite the player's progress. It gets a throwaway one.
        string? throwaway = options.CheckContent && options.DataDir is null
            ? Path.Combine(Path.GetTempPath(), "duskwend-check-" + Guid.NewGuid().ToString("N"))
            : null;
        try
        {
            return Run(seed, throwaway ?? options.DataDir ?? DataFolder.DefaultPath());
        }
        finally
        {
            if (throwaway is not null && Directory.Exists(throwaway))
            {
                try
                {
                    Directory.Delete(throwaway, recursive: true);
                }
                catch (IOException)
                {
                    // Left in the temporary folder; the system clears it.
                }
            }
        }
    }

    /// <summary>
    /// A replay starts from the recorded seed and scene in a throwaway data folder holding the recorded save and
    /// preferences, so watching one never touches the player's own progress.
    /// </summary>
    private int RunReplay(string file)
    {
        ReplayRecording recording;
        try
        {
            recording = ReplayRecording.Load(file, GameBuild.Version);
        }
        catch (ReplayFileException ex)
        {
            return Fail(ExitCodes.Content, ex.Message);
        }

        var folder = HeadlessReplay.CreateDataFolder(recording.Header);
        try
        {
            // The window opens at the recorded size, so the interface lays out as it did and clicks land where they did.
            var size = recording.StartScreen;
            var shaped = options with
            {
                Scene = recording.Header.Scene,
                Width = Math.Clamp((int)size.X, CommandLineSetup.MinWidth, CommandLineSetup.MaxSize),
                Height = Math.Clamp((int)size.Y, CommandLineSetup.MinHeight, CommandLineSetup.MaxSize),
            };
            return new DesktopApp(shaped, error) { recording = recording }
                .Run(recording.Header.Seed, folder);
        }
        finally
        {
            HeadlessReplay.DeleteDataFolder(folder);
        }
    }

    private int Run(int seed, string dataPath)
    {
        // What the session starts from is read before the world opens the folder and the level writes its save;
        // the file is opened before anything starts, so a path that cannot be written fails at once.
        RecordingStart? record = null;
        if (options.Record is { } file)
        {
            try
            {
                record = new RecordingStart(ReplayHeader.ReadDataFiles(dataPath), ReplayRecorder.OpenFile(file));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return Fail(ExitCodes.Failure, $"cannot record into '{file}': {ex.Message}");
            }
        }

        try
        {
            return Run(seed, dataPath, record);
        }
        finally
        {
            // Closed by the recording already; a file that could not take its last bytes is reported there.
            try
            {
                record?.File.Dispose();
            }
            catch (IOException)
            {
            }
        }
    }

    private int Run(int seed, string dataPath, RecordingStart? record)
    {
        World world;

        // The log file lives in the data folder, which the world opens; what the world logs while it opens
        // (a broken preferences file) is held here and written once the file is there.
        var early = new MemoryLogSink();
        try
        {
            world = new World(new WorldOptions { Seed = seed, DataFolder = dataPath, LogSinks = [early] });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or ContentException)
        {
            return Fail(ExitCodes.Failure, $"cannot start with the data folder '{dataPath}': {ex.Message}");
        }

        using (world)
        using (var logFile = LogFile.Open(world.Data, world.Log))
        {
            var log = world.Log;
            log.RemoveSink(early);
            log.MinimumLevel = options.Verbose ? LogLevel.Debug : LogLevel.Info;
            log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Duskwend {Version}, started {DateTime.Now:yyyy-MM-dd}; seed {seed}; data folder {world.Data.Root}; content {world.Content.Root}."));
            foreach (var (level, message) in early.Lines)
            {
                log.Write(level, message);
            }

            try
            {
                return RunWorld(world, log, logFile, record);
            }
            catch (Exception ex)
            {
                log.Error($"Unexpected failure: {ex}");
                return Fail(ExitCodes.Failure, $"unexpected failure: {ex.Message} (details in {logFile.Path ?? "the log"})");
            }
        }
    }

    private int RunWorld(World world, Log log, LogFile logFile, RecordingStart? record)
    {
        if (options.CheckContent)
        {
            return ContentCheckRun.Run(world, log);
        }

        Device.ThermalSetup.Install(world, options.ThermalLevel, Environment.GetEnvironmentVariable(Device.ThermalSetup.EnvironmentVariable));
        PreparedScene prepared;
        try
        {
            prepared = world.Scenes.Prepare(options.Scene);
        }
        catch (SceneNotFoundException ex)
        {
            log.Error(ex.Message);
            return Fail(ExitCodes.Content, ex.Message);
        }
        catch (ContentException ex)
        {
            log.Error($"Scene '{options.Scene}' cannot be loaded: {ex.Message}");
            return Fail(ExitCodes.Content, $"scene '{options.Scene}' cannot be loaded:{Environment.NewLine}{ex.Message}");
        }

        var bindingsFile = world.Content.ResolveFile(BindingsLoader.RelativePath);
        var bindings = bindingsFile is not null && File.Exists(bindingsFile)
            ? BindingsLoader.Load(bindingsFile, $"content/{BindingsLoader.RelativePath}")
            : new BindingsLoadResult(InputBindings.Defaults, [$"content/{BindingsLoader.RelativePath}: missing"], true);
        foreach (var e in bindings.Errors)
        {
            log.Error($"Input bindings: {e}");
        }

        if (bindings.UsedDefaults)
        {
            log.Warning("Input bindings: using the built-in defaults.");
        }

        RaylibLog.Attach(log, options.Verbose);
        GameWindow window;
        try
        {
            window = GameWindow.Open(options, log);
        }
        catch (WindowException ex)
        {
            log.Error(ex.Message);
            return Fail(ExitCodes.Failure, ex.Message);
        }

        using (window)
        using (var audio = AudioOutput.Open(options.NoAudio, log))
        {
            GamepadMappings.Apply(world.Data, log);
            var settings = new RenderSettings { RenderScale = options.RenderScale, Shadows = !options.NoShadows, Brightness = Brightness.Read(world.Preferences) };
            SceneRenderer renderer;
            try
            {
                renderer = new SceneRenderer(settings);
            }
            catch (GraphicsException ex)
            {
                log.Error($"Graphics: {ex.Message}");
                return Fail(ExitCodes.Failure, $"graphics failure: {ex.Message} (details in {logFile.Path ?? "the log"})");
            }

            // Without these the picture is the same, only slower on a software rasteriser.
            renderer.Gpu.LitPrograms.Problem = log.Warning;
            renderer.Gpu.SkyPrograms.Problem = log.Warning;
            log.Info($"Graphics: shadow lookups {(renderer.Gpu.ShadowMap.HardwareCompare ? "compared in the sampler" : "compared in the program")}, early hand-over to the driver {(GlExtras.CanFlush && settings.AnyFlush ? "on" : "off")}.");
            using (renderer)
            using (var fonts = new UiFonts(Path.Combine(world.Content.Root, "fonts"), log))
            {
                try
                {
                    world.Scenes.Load(prepared);
                }
                catch (ContentException ex)
                {
                    log.Error($"Scene '{prepared.Name}' cannot be built: {ex.Message}");
                    return Fail(ExitCodes.Content, $"scene '{prepared.Name}' cannot be built:{Environment.NewLine}{ex.Message}");
                }

                log.Info($"Scene '{prepared.Name}' loaded.");
                ShownScreens.Open(world, options.Show, log);
                ReplaySession? replay;
                try
                {
                    replay = StartReplaySession(world, prepared.Name, record, log);
                }
                catch (IOException ex)
                {
                    log.Error($"Cannot record into '{options.Record}': {ex.Message}");
                    return Fail(ExitCodes.Failure, $"cannot record into '{options.Record}': {ex.Message}");
                }

                using var session = replay;
                audio.Attach(world);
                var ui = new UiState(fonts, options.UiScale, prepared.Name) { Interface = world.GetSystem<UISystem>() };
                renderer.Add(new WorldOverlayPass(ui));
                renderer.Add(new CanvasPass(ui));
                renderer.Add(new PromptPass(ui, world.GetSystem<PlayerSettings>()));
                renderer.Add(new FocusPass(ui));
                renderer.Add(new HudPass(ui));
                renderer.Add(new StatsOverlayPass(ui));
                renderer.Add(new PausedOverlayPass(ui));
                renderer.Add(new NoticePass(ui, world.Notices, world.Time));
                var input = new InputDriver(bindings.Bindings, world.Input) { Interface = new UiPointerTargets(ui.Interface!) };
                var applier = new SettingsApplier(world.GetSystem<PlayerSettings>(), options, settings, ui, input, new RaylibWindowSettings(), log);
                applier.Start();
                return Loop(world, window, renderer, ui, input, audio, log, applier, replay);
            }
        }
    }

    private ReplaySession? StartReplaySession(World world, string scene, RecordingStart? record, Log log)
    {
        if (recording is not null)
        {
            log.Info($"Replaying {recording.File}: {recording.FrameCount} frames recorded by Duskwend {recording.Header.GameVersion}, seed {recording.Header.Seed}.");
            return ReplaySession.Replay(world, recording);
        }

        if (record is null)
        {
            return null;
        }

        var header = new ReplayHeader
        {
            GameVersion = GameBuild.Version,
            Seed = world.Seed,
            Scene = scene,
            FixedFrameTime = options.Unattended ? FrameLoop.UnattendedFrameTime : 0f,
            DataFiles = record.DataFiles,
        };
        log.Info($"Recording the session into {record.File.Name}.");
        return ReplaySession.Record(world, record.File, header);
    }

    private int Loop(World world, GameWindow window, SceneRenderer renderer, UiState ui, InputDriver input, AudioOutput audio, Log log, SettingsApplier applier, ReplaySession? replay)
    {
        var benchmark = options.BenchmarkSeconds is { } seconds ? new BenchmarkRecorder(seconds) : null;
        using var bot = options.Bot ? new Duskwend.Bot.Campaign.CampaignBot(world, new Duskwend.Bot.Campaign.BotOptions { Choices = new Dictionary<string, string> { ["reservoir"] = options.BotReservoir } }) : null;
        var frames = new FrameLoop(options, world, window, renderer, ui, input, audio) { Settings = applier, Replay = replay, Player = bot is null ? null : bot.Step }
            .Run(benchmark, ExitScreenshot.For(options.Screenshot, log));
        if (benchmark is not null)
        {
            var f = renderer.Frame;
            benchmark.Report(Console.Out, new BenchmarkSetup(
                options.Scene, window.Width, window.Height, f.TargetWidth, f.TargetHeight, f.ShadowsOn ? renderer.Gpu.ShadowMap.Size : null));
        }

        log.Info($"Exiting after {frames} frames; {world.ErrorCount} component errors.");
        // The unloading of every buffer is of no interest; problems still show.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (replay?.Verdict() is { } verdict)
        {
            log.Info(verdict);
            return replay.Departed ? ExitCodes.Departed : ExitCodes.Success;
        }

        return ExitCodes.Success;
    }

    private int Fail(int code, string message)
    {
        error.WriteLine($"duskwend: {message}");
        error.Flush();
        return code;
    }
}

/// <summary>What a recording needs before the world opens: the data files the session starts from and the open file.</summary>
internal sealed record RecordingStart(Dictionary<string, byte[]> DataFiles, FileStream File);
