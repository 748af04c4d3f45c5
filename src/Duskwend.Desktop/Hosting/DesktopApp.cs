using System.Reflection;
using Duskwend.Desktop.Audio;
using Duskwend.Desktop.CommandLine;
using Duskwend.Desktop.Diagnostics;
using Duskwend.Desktop.Input;
using Duskwend.Desktop.Rendering;
using Duskwend.Desktop.Rendering.Gpu;
using Duskwend.Desktop.Ui;
using Duskwend.Desktop.Windowing;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Diagnostics;
using Duskwend.Engine.Storage;
using Duskwend.Engine.Timing;
using Duskwend.Engine.UI;
using Raylib_cs;

namespace Duskwend.Desktop.Hosting;

/// <summary>
/// The program: the world, then the scene (checked before any window opens, so a wrong name fails fast and
/// without a display), then the window, sound, input and renderer, then the frame loop.
/// </summary>
internal sealed class DesktopApp
{
    /// <summary>Real seconds at the start of a benchmark that are not measured (first uploads, caches).</summary>
    public const double BenchmarkWarmUp = 1.0;

    private readonly DesktopOptions options;
    private readonly TextWriter error;

    public DesktopApp(DesktopOptions options, TextWriter? error = null)
    {
        this.options = options;
        this.error = error ?? Console.Error;
    }

    public static string Version =>
        typeof(DesktopApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0";

    public int Run()
    {
        var seed = options.Seed ?? (int)(DateTime.UtcNow.Ticks & 0x7FFFFFFF);
        var dataPath = options.DataDir ?? DataFolder.DefaultPath();
        World world;
        try
        {
            world = new World(new WorldOptions { Seed = seed, DataFolder = dataPath });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or ContentException)
        {
            return Fail(ExitCodes.Failure, $"cannot start with the data folder '{dataPath}': {ex.Message}");
        }

        using (world)
        using (var logFile = LogFile.Open(world.Data, world.Log))
        {
            var log = world.Log;
            log.Info($"Duskwend {Version}; seed {seed}; data folder {world.Data.Root}; content {world.Content.Root}.");
            try
            {
                return RunWorld(world, log, logFile);
            }
            catch (Exception ex)
            {
                log.Error($"Unexpected failure: {ex}");
                return Fail(ExitCodes.Failure, $"unexpected failure: {ex.Message} (details in {logFile.Path ?? "the log"})");
            }
        }
    }

    private int RunWorld(World world, Log log, LogFile logFile)
    {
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

        RaylibLog.Attach(log);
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
            var settings = new RenderSettings { RenderScale = options.RenderScale, Shadows = !options.NoShadows };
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
            log.Info($"Graphics: shadow lookups {(renderer.Gpu.ShadowMap.HardwareCompare ? "compared in the sampler" : "compared in the program")}, early hand-over to the driver {(GlExtras.CanFlush ? "on" : "off")}.");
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
                audio.Attach(world);
                var ui = new UiState(fonts, options.UiScale, prepared.Name) { Interface = world.GetSystem<UISystem>() };
                renderer.Add(new WorldOverlayPass(ui));
                renderer.Add(new CanvasPass(ui));
                renderer.Add(new HudPass(ui));
                renderer.Add(new StatsOverlayPass(ui));
                renderer.Add(new PausedOverlayPass(ui));
                var input = new InputDriver(bindings.Bindings, world.Input) { Interface = new UiPointerTargets(ui.Interface!) };
                return Loop(world, window, renderer, ui, input, audio, log);
            }
        }
    }

    private int Loop(World world, GameWindow window, SceneRenderer renderer, UiState ui, InputDriver input, AudioOutput audio, Log log)
    {
        var devices = new RaylibInputDevices();
        var clock = new RealClock();
        var benchmark = options.BenchmarkSeconds is { } seconds ? new FrameTimes((int)Math.Min(seconds * 2000 + 64, 2_000_000)) : null;
        var last = clock.Seconds;
        var started = last;
        var frames = 0L;
        var measuredFrames = 0L;
        var triangles = 0L;
        var measureFrom = started + BenchmarkWarmUp;
        var measureUntil = options.BenchmarkSeconds is { } b ? measureFrom + b : double.MaxValue;
        var profile = benchmark is null ? null : new FrameProfile();
        var cpuAtStart = TimeSpan.Zero;
        renderer.Profile = profile;

        while (!Raylib.WindowShouldClose())
        {
            var now = clock.Seconds;
            var delta = now - last;
            last = now;
            window.HandleKeys();
            if (Raylib.IsKeyPressed(KeyboardKey.F3))
            {
                ui.ShowStats = !ui.ShowStats;
            }

            // Esc or Start pauses and resumes until the game has a pause menu of its own; out of focus the
            // world stands still too. Unattended runs (a frame count, a benchmark) never pause.
            if (!options.Unattended && PauseTogglePressed())
            {
                ui.PausedByPlayer = !ui.PausedByPlayer;
            }

            ui.Paused = !options.Unattended && (ui.PausedByPlayer || !window.HasFocus);
            profile?.Start();
            // The interface lays out for this frame's window before pointers are matched against it.
            var uiSystem = ui.Interface!;
            uiSystem.ScreenSize = new System.Numerics.Vector2(Math.Max(1, window.Width), Math.Max(1, window.Height));
            uiSystem.InterfaceScale = ui.UiScaleSetting;
            if (!ui.Paused)
            {
                input.Update(devices);
                // Unattended runs (a frame count, a benchmark) step the same 60 Hz motion whatever the frame rate,
                // so every run draws the same frames and a screenshot of frame N is the same on any machine.
                world.Step(options.Unattended ? 1f / 60f : (float)delta);
            }

            profile?.Lap(FrameSection.WorldStep);

            audio.Pump();
            ui.LastDevice = world.Input.LastDevice;
            ui.SceneHasHud = renderer.Scene.HasScreenCanvas;
            ui.Recent.Add(delta);

            var width = window.Width;
            var height = window.Height;
            frames++;
            var lastFrame = options.Frames is { } n && frames >= n;
            Raylib.BeginDrawing();
            if (width > 0 && height > 0)
            {
                renderer.Render(world, width, height);
            }

            if (benchmark is not null && now >= measureFrom)
            {
                if (measuredFrames == 0)
                {
                    cpuAtStart = CpuTime();
                }

                benchmark.Add(delta, renderer.Stats.DrawCalls);
                measuredFrames++;
                triangles += renderer.Stats.Triangles;
            }

            var benchmarkDone = now >= measureUntil;
            if ((lastFrame || benchmarkDone) && options.Screenshot is { } file)
            {
                Screenshot.Save(file);
                log.Info($"Screenshot saved to {Path.GetFullPath(file)}.");
            }

            Raylib.EndDrawing();
            if (profile is not null)
            {
                profile.Lap(FrameSection.Present);
                profile.Recording = now >= measureFrom;
                profile.EndFrame();
            }

            if (ui.Paused)
            {
                // Nothing moves; no need to spin the CPU.
                Raylib.WaitTime(0.05);
            }

            if (lastFrame || benchmarkDone)
            {
                break;
            }
        }

        if (benchmark is not null)
        {
            Report(benchmark, measuredFrames, triangles, window, renderer);
            // Every thread's time, the software rasteriser's included: steadier than the frame rate on a busy machine.
            var cpu = measuredFrames > 0 ? (CpuTime() - cpuAtStart).TotalMilliseconds / measuredFrames : 0;
            Console.Out.WriteLine(System.FormattableString.Invariant($"benchmark: processor time {cpu:F1} ms per frame over all threads"));
            Console.Out.WriteLine($"benchmark: milliseconds per frame: {profile!.Summary()}");
            Console.Out.Flush();
        }

        log.Info($"Exiting after {frames} frames; {world.ErrorCount} component errors.");
        // The unloading of every buffer is of no interest; problems still show.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return ExitCodes.Success;
    }

    private void Report(FrameTimes times, long frames, long triangles, GameWindow window, SceneRenderer renderer)
    {
        var f = renderer.Frame;
        var fps = times.FramesPerSecond;
        var p50 = times.Percentile(0.5) * 1000;
        var p99 = times.Percentile(0.99) * 1000;
        var calls = times.AverageDrawCalls;
        var tris = frames > 0 ? triangles / frames : 0;
        var shadows = f.ShadowsOn ? $"shadows {renderer.Gpu.ShadowMap.Size}" : "no shadows";
        Console.Out.WriteLine(System.FormattableString.Invariant(
            $"benchmark: scene {options.Scene}, window {window.Width}x{window.Height}, 3D {f.TargetWidth}x{f.TargetHeight}, {shadows}, vsync off"));
        Console.Out.WriteLine(System.FormattableString.Invariant(
            $"benchmark: {frames} frames measured after {BenchmarkWarmUp:F0} s of warm-up"));
        Console.Out.WriteLine(System.FormattableString.Invariant(
            $"benchmark: {fps:F1} fps average; frame time p50 {p50:F2} ms, p99 {p99:F2} ms; {calls:F1} 3D draw calls and {tris} triangles per frame"));
        Console.Out.WriteLine(System.FormattableString.Invariant(
            $"BENCHMARK scene={options.Scene} fps={fps:F1} p50_ms={p50:F2} p99_ms={p99:F2} draw_calls={calls:F1} triangles={tris}"));
        Console.Out.Flush();
    }

    private static TimeSpan CpuTime()
    {
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        return process.TotalProcessorTime;
    }

    private int Fail(int code, string message)
    {
        error.WriteLine($"duskwend: {message}");
        error.Flush();
        return code;
    }

    private static bool PauseTogglePressed()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            return true;
        }

        for (var pad = 0; pad < 4; pad++)
        {
            if (Raylib.IsGamepadAvailable(pad) && Raylib.IsGamepadButtonPressed(pad, GamepadButton.MiddleRight))
            {
                return true;
            }
        }

        return false;
    }
}
