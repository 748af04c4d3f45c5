using System.Numerics;
using Duskwend.Desktop.Audio;
using Duskwend.Desktop.CommandLine;
using Duskwend.Desktop.Diagnostics;
using Duskwend.Desktop.Input;
using Duskwend.Desktop.Rendering;
using Duskwend.Desktop.Settings;
using Duskwend.Desktop.Ui;
using Duskwend.Desktop.Windowing;
using Duskwend.Engine.Core;
using Duskwend.Engine.Timing;
using Raylib_cs;

namespace Duskwend.Desktop.Hosting;

/// <summary>
/// The frame loop: window keys and pausing, input into the world, the world's step, sound, drawing and the
/// present, until the window closes, the frame count is reached or the benchmark is done.
/// </summary>
internal sealed class FrameLoop(
    DesktopOptions options, World world, GameWindow window, SceneRenderer renderer, UiState ui, InputDriver input, AudioOutput audio)
{
    private readonly RaylibInputDevices devices = new();
    private bool hadFocus = true;

    /// <summary>The frame time of unattended runs: the same 60 Hz motion whatever the machine's frame rate.</summary>
    public const float UnattendedFrameTime = 1f / 60f;

    /// <summary>Applies the player's settings changed in the frame's step, before it is drawn.</summary>
    public SettingsApplier? Settings { get; init; }

    /// <summary>Records the frames, or plays recorded ones instead of the devices and the clock.</summary>
    public ReplaySession? Replay { get; init; }

    /// <summary>Writes a player's input after the devices' each frame (the campaign bot), or null.</summary>
    public Action? Player { get; init; }

    /// <summary>Runs the frames; returns how many were drawn.</summary>
    /// <param name="benchmark">Measures the frames, or null.</param>
    /// <param name="screenshot">Saves the last frame, or null.</param>
    public long Run(BenchmarkRecorder? benchmark, ExitScreenshot? screenshot)
    {
        var clock = new RealClock();
        var last = clock.Seconds;
        var profile = benchmark?.Profile;
        benchmark?.Start(last);
        renderer.Profile = profile;
        var frames = 0L;
        // The game's quit (the pause menu's, the main menu's) ends the loop as closing the window does.
        while (!Raylib.WindowShouldClose() && !world.QuitRequested)
        {
            var now = clock.Seconds;
            var delta = now - last;
            last = now;
            devices.Poll();
            HandleWindowKeys();
            profile?.Start();
            Step(delta);
            Settings?.Update();
            profile?.Lap(FrameSection.WorldStep);

            audio.Pump();
            ui.LastDevice = world.Input.LastDevice;
            ui.SceneHasHud = renderer.Scene.HasScreenCanvas;
            ui.Recent.Add(delta);

            frames++;
            var done = (options.Frames is { } n && frames >= n) || (benchmark?.IsDone(now) ?? false) || world.QuitRequested || (Replay is { Finished: true } or { StopAsked: true });
            Draw();
            benchmark?.RecordFrame(now, delta, renderer.Stats.DrawCalls, renderer.Stats.Triangles);
            if (done)
            {
                screenshot?.Save();
            }

            Raylib.EndDrawing();
            if (frames == 1)
            {
                LogFirstFrame();
            }

            benchmark?.EndFrame(now);
            if (ui.Paused)
            {
                // Nothing moves; no need to spin the CPU.
                Raylib.WaitTime(0.05);
            }

            if (done)
            {
                break;
            }
        }

        return frames;
    }

    private void HandleWindowKeys()
    {
        window.HandleKeys();
        if (Raylib.IsKeyPressed(KeyboardKey.F3))
        {
            ui.ShowStats = !ui.ShowStats;
        }

        BrightnessKeys.Handle(devices, renderer.Settings, world.Preferences, world.Notices);

        // Esc and Start belong to the game's pause menu. Out of focus the world stands still, and asks the
        // game to pause, so the player comes back to the pause menu rather than into a running fight.
        // Unattended runs (a frame count, a benchmark) never pause.
        var focused = window.HasFocus;
        // A replay plays the recorded pauses only.
        if (!options.Unattended && hadFocus && !focused && Replay is not { Replaying: true })
        {
            world.RequestPause();
        }

        hadFocus = focused;
        ui.Paused = !options.Unattended && !focused;
    }

    private void Step(double delta)
    {
        // The interface lays out for this frame's window before pointers are matched against it.
        var uiSystem = ui.Interface!;
        uiSystem.ScreenSize = new Vector2(Math.Max(1, window.Width), Math.Max(1, window.Height));
        uiSystem.InterfaceScale = ui.UiScaleSetting;
        if (!ui.Paused)
        {
            // Unattended runs (a frame count, a benchmark) step the same 60 Hz motion whatever the frame rate,
            // so every run draws the same frames and a screenshot of frame N is the same on any machine.
            var seconds = options.Unattended ? UnattendedFrameTime : (float)delta;
            if (Replay is null)
            {
                input.Update(devices);
                Player?.Invoke();
                world.Step(seconds);
            }
            else
            {
                // A replay's input and frame times are the recording's; a recording's are the devices'.
                if (!Replay.Replaying)
                {
                    input.Update(devices);
                    Player?.Invoke();
                }

                Replay.Step(seconds, paced: !options.Unattended);
            }
        }
    }

    /// <summary>Begins the window's frame and draws the world into it; the caller ends it.</summary>
    private void Draw()
    {
        var width = window.Width;
        var height = window.Height;
        Raylib.BeginDrawing();
        // A minimised window has no pixels to draw into.
        if (width > 0 && height > 0)
        {
            renderer.Render(world, width, height);
        }
    }

    // How long a player waits from launching the program to its first picture (bench/desktop/startup.sh
    // reads this line). Measured from the process's own start, so the runtime's start-up counts too.
    private void LogFirstFrame()
    {
        var started = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var waited = DateTime.UtcNow - started;
        world.Log.Info($"First frame shown {waited.TotalMilliseconds:F0} ms after the program started.");
    }
}
