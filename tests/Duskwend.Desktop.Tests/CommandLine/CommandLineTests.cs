/*
 * Drives CommandLineSetup.Run with argument lists and checks the exit code, the options passed on
 * and the error text. The game itself is replaced by a callback that keeps the options it is
 * given. Good command lines are judged by comparing whole DesktopOptions values, and bad ones by
 * the callback not having run and by the message written.
 */
using Duskwend.Desktop.CommandLine;

namespace Duskwend.Desktop.Tests.CommandLine;

public sealed class CommandLineTests
{
    /// <summary>
    /// Returns null options when the callback was not called, which is how the tests tell a refused
    /// command line from one that would have started the game.
    /// </summary>
    private static (int Code, DesktopOptions? Options, string Error) Parse(params string[] args)
    {
        DesktopOptions? seen = null;
        var error = new StringWriter();
        // The callback's 0 comes back as the exit code on success. Help output goes to a writer
        // that is dropped; only the error text is kept.
        var code = CommandLineSetup.Run(args, o =>
        {
            seen = o;
            return 0;
        }, new StringWriter(), error);
        return (code, seen, error.ToString());
    }

    [Fact]
    public void With_no_flags_the_game_starts_windowed_at_1280x720_in_the_main_menu()
    {
        var (code, options, _) = Parse();

        Assert.Equal(0, code);
        // Options compare by value, so this holds only if an empty command line leaves the
        // defaults untouched.
        Assert.Equal(new DesktopOptions(), options);
        Assert.Equal("MainMenu_Scene", options!.Scene);
        Assert.False(options.Unattended);
    }

    [Fact]
    public void Every_flag_reaches_the_options()
    {
        // Values of several types are mixed with bare switches, so a switch that swallowed the
        // next argument would upset the flags after it.
        var (code, o, _) = Parse("--scene", "Tutorial", "--data-dir", "/tmp/d", "--fullscreen", "--width", "1920", "--height", "1080", "--seed", "7",
            "--frames", "120", "--screenshot", "out/shot.png", "--no-audio", "--render-scale", "0.5", "--ui-scale", "1.5", "--no-shadows", "--verbose", "--show", "death-screen", "--bot", "--bot-reservoir", "destroy");

        Assert.Equal(0, code);
        // Comparing the whole object catches a flag that is accepted but not stored: without
        // --scene taking effect, Scene would still be "MainMenu_Scene" instead of "Tutorial".
        Assert.Equal(new DesktopOptions
        {
            Scene = "Tutorial", DataDir = "/tmp/d", Fullscreen = true, Width = 1920, Height = 1080, Seed = 7, Frames = 120,
            Screenshot = "out/shot.png", NoAudio = true, RenderScale = 0.5f, UiScale = 1.5f, NoShadows = true, Verbose = true,
            Show = ShownScreen.DeathScreen, Bot = true, BotReservoir = "destroy",
        }, o);
        // With these flags Unattended is true, while the plain defaults leave it false.
        Assert.True(o!.Unattended);
    }

    /// <summary>
    /// The screen is given as text and compared through ToString, so renaming an enum member breaks
    /// these rows as well as changing its flag name.
    /// </summary>
    [Theory]
    [InlineData("fire-menu", "FireMenu")]
    [InlineData("end-of-level", "EndOfLevel")]
    [InlineData("pause-menu", "PauseMenu")]
    [InlineData("hazards", "Hazards")]
    public void Each_screen_is_named_on_the_command_line_in_lower_case_with_dashes(string name, string screen)
    {
        var (code, o, _) = Parse("--show", name);

        Assert.Equal(0, code);
        Assert.Equal(screen, o!.Show.ToString());
    }

    /// <summary>
    /// The rows cover values out of range, values that are not numbers, and flags that exclude or
    /// need one another. Whole-number flags refuse exponents: 1e3 would be 1000, inside the
    /// height's range, yet it is turned down. Adding a screen to --show changes the list in its
    /// message, so that row must follow.
    /// </summary>
    [Theory]
    [InlineData("--width 100", "--width takes a whole number of pixels from 640 to 16384, not '100'.")]
    [InlineData("--width wide", "--width takes a whole number of pixels from 640 to 16384, not 'wide'.")]
    [InlineData("--height 1e3", "--height takes a whole number of pixels from 360 to 16384, not '1e3'.")]
    [InlineData("--frames 0", "--frames takes a whole number of frames, at least 1, not '0'.")]
    [InlineData("--frames ten", "--frames takes a whole number of frames, at least 1, not 'ten'.")]
    [InlineData("--benchmark -3", "--benchmark takes a number of seconds above 0 and at most 3600, not '-3'.")]
    [InlineData("--benchmark soon", "--benchmark takes a number of seconds")]
    [InlineData("--screenshot shot.jpg", "give a name ending in .png")]
    [InlineData("--render-scale 3", "--render-scale takes a number from 0.25 to 2, not '3'.")]
    [InlineData("--render-scale NaN", "--render-scale takes a number from 0.25 to 2, not 'NaN'.")]
    [InlineData("--ui-scale big", "--ui-scale takes a number from 0.5 to 3, not 'big'.")]
    [InlineData("--windowed --fullscreen", "cannot both be given")]
    [InlineData("--seed many", "--seed takes a whole number, not 'many'.")]
    [InlineData("--show inventory", "--show takes fire-menu, death-screen, fight, settings, loading, end-of-level, door, bridge, pause-menu, projectiles, hazards, busy, boss-intro, boss-fight, quest-log, ending, rewarded-break, boost-shop or reservoir, not 'inventory'.")]
    [InlineData("--thermal-level 3", "--thermal-level takes 0, 1 or 2, not '3'.")]
    [InlineData("--thermal-level hot", "--thermal-level takes 0, 1 or 2, not 'hot'.")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--bot --bot-reservoir drain", "--bot-reservoir takes fix or destroy, not 'drain'.")]
    [InlineData("--bot-reservoir fix", "--bot-reservoir goes with --bot.")]
    [InlineData("--record a.replay --replay b.replay", "--record and --replay cannot both be given.")]
    [InlineData("--replay a.replay --seed 3", "--replay cannot be given with --seed: the replay file holds its own.")]
    [InlineData("--replay a.replay --scene Sewers", "--replay cannot be given with --scene: the replay file holds its own.")]
    [InlineData("--replay a.replay --show fight", "--replay cannot be given with --show.")]
    [InlineData("--record a.replay --show fight", "--record cannot be given with --show.")]
    public void A_wrong_command_line_exits_2_with_a_message_and_runs_nothing(string args, string message)
    {
        // Splitting at spaces turns "--width 100" into two arguments, so a row cannot hold a value
        // that itself contains a space.
        var (code, options, error) = Parse(args.Split(' '));

        Assert.Equal(ExitCodes.Usage, code);
        // Null shows that the callback never ran: the command line was refused before any game
        // could start.
        Assert.Null(options);
        // Contains lets a row give just the telling part of a message, as the --benchmark soon row
        // does.
        Assert.Contains(message, error, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin this way, so the user must get a message and not an
        // exception dump.
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recording_keeps_the_usual_flags_and_a_replay_names_only_its_file()
    {
        // Scene and seed may be set while recording. A replay refuses both, as the rows above
        // show, because it takes them from its file.
        var (code, recorded, _) = Parse("--record", "runs/a.replay", "--scene", "Sewers", "--seed", "4", "--frames", "600");
        Assert.Equal(0, code);
        Assert.Equal(new DesktopOptions { Record = "runs/a.replay", Scene = "Sewers", Seed = 4, Frames = 600 }, recorded);

        (code, var replayed, _) = Parse("--replay", "runs/a.replay", "--no-audio");
        Assert.Equal(0, code);
        // Scene and Seed stay at their defaults here, while a flag such as --no-audio is still
        // allowed beside --replay.
        Assert.Equal(new DesktopOptions { Replay = "runs/a.replay", NoAudio = true }, replayed);
    }
}
