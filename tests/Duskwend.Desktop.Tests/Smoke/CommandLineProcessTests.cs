/*
 * Starts the program as a child process with no virtual screen and checks its exit code, its
 * output streams and the files it leaves behind. ProgramRunner removes the display variables for
 * these runs, so they go the same way on a desktop as on a machine without a screen. Each test
 * that needs a data folder names a fresh one and deletes it in a finally block, so a failed
 * assertion leaves nothing behind.
 */
namespace Duskwend.Desktop.Tests.Smoke;

/// <summary>The program's command line as a user meets it; these need no display.</summary>
public sealed class CommandLineProcessTests
{
    [Fact]
    public void Help_lists_the_flags_and_exits_0()
    {
        var (code, output, _) = ProgramRunner.Run(false, TimeSpan.FromMinutes(1), "--help");

        Assert.Equal(0, code);
        // The list is a minimum: further flags in the help text do not fail the test.
        foreach (var flag in (string[])["--scene", "--data-dir", "--windowed", "--fullscreen", "--width", "--height", "--seed", "--frames", "--screenshot", "--no-audio", "--benchmark", "--record", "--replay"])
        {
            Assert.Contains(flag, output, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void An_unknown_scene_fails_before_any_window_with_one_line_on_stderr()
    {
        var data = Path.Combine(Path.GetTempPath(), "duskwend-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, _, error) = ProgramRunner.Run(false, TimeSpan.FromMinutes(1), "--scene", "Nowhere", "--data-dir", data);

            Assert.NotEqual(0, code);
            // Dropping empty entries removes the piece after the final line break, so "message\n"
            // counts as one line; a second line of text fails.
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("Unknown scene 'Nowhere'", line, StringComparison.Ordinal);
            // Showcase is a scene that can be loaded, so finding it here shows that the message
            // names a valid choice and not only the wrong one.
            Assert.Contains("Showcase", line, StringComparison.Ordinal);
            // .NET begins each stack trace line this way, so an exception that escapes unhandled
            // is caught here.
            Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    [Fact]
    public void A_broken_preferences_file_found_at_start_is_written_once_to_the_console_and_the_log_file()
    {
        var data = Path.Combine(Path.GetTempPath(), "duskwend-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(data);
            // The file must be in place before the program starts, and its text breaks off where
            // JSON needs a quoted name, so parsing fails.
            File.WriteAllText(Path.Combine(data, "preferences.json"), "{ not json");

            var (code, output, error) = ProgramRunner.Run(false, TimeSpan.FromMinutes(2), "--check-content", "--data-dir", data);

            // A broken preferences file is reported but must not make the run fail.
            Assert.True(code == 0, $"exit code {code}\n{error}\n{output}");
            // Single with a predicate fails on no match as well as on two, so both a lost and a
            // repeated report are caught.
            Assert.Single(output.Split('\n'), l => l.Contains("[Error] Preferences file", StringComparison.Ordinal));
            var logged = File.ReadAllLines(Path.Combine(data, "logs", "duskwend.log"));
            Assert.Single(logged, l => l.Contains("[Error] Preferences file", StringComparison.Ordinal));
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    [Fact]
    public void The_content_check_leaves_the_players_save_and_preferences_alone()
    {
        // Every level writes the level reached as it starts: run against the player's own folder, the
        // check would leave the record at whichever level it loaded last.
        var data = Path.Combine(Path.GetTempPath(), "duskwend-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The text is compared whole afterwards, so even a rewrite with the same values but
            // other spacing or order fails.
            const string record = """{"moneyAmount":35,"mapsUnlocked":2,"playerLevel":0,"healthLevel":0,"damageLevel":0,"staminaLevel":0,"soulAmount":0,"selectedCharacter":0,"betrayedVillage":false,"skinsBought":{"FemaleSkin":false,"Rufus":false,"Hermit":false,"Catherine":false,"Scotty":false}}""";
            Directory.CreateDirectory(Path.Combine(data, "savegames"));
            File.WriteAllText(Path.Combine(data, "savegames", "data.json"), record);

            // The folder is passed through the environment instead of --data-dir. With --data-dir
            // the content check writes its log into the folder, as the test above relies on; here
            // it must add nothing.
            var (code, output, error) = ProgramRunner.RunWith(new Dictionary<string, string> { ["DUSKWEND_DATA_DIR"] = data }, false, TimeSpan.FromMinutes(2), "--check-content");

            Assert.True(code == 0, $"exit code {code}\n{error}\n{output}");
            Assert.Equal(record, File.ReadAllText(Path.Combine(data, "savegames", "data.json")));
            // Only the top level is listed, with paths cut to names: a new logs folder or
            // preferences.json beside savegames would fail.
            Assert.Equal(["savegames"], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    [Fact]
    public void Without_a_display_the_program_says_so_on_one_line_and_fails()
    {
        var data = Path.Combine(Path.GetTempPath(), "duskwend-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            // One frame keeps the run short should a window open after all.
            var (code, _, error) = ProgramRunner.Run(false, TimeSpan.FromMinutes(1), "--frames", "1", "--no-audio", "--data-dir", data);

            Assert.NotEqual(0, code);
            // Other lines on stderr are allowed here, but exactly one may start with the program's
            // own prefix.
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("duskwend:", StringComparison.Ordinal));
            Assert.Contains("cannot open the game window", line, StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }
}
