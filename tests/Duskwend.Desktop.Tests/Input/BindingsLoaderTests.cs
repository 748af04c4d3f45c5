/*
 * Checks how bindings.json is read: the shipped file has to agree with the built-in defaults, and
 * a damaged or missing one has to give those defaults plus an error. The broken cases are made by
 * editing the shipped text in memory and go through BindingsLoader.Parse, while the shipped and
 * missing files go through Load. File is the name that errors are expected to start with, separate
 * from the path that is opened.
 */
using System.Text.RegularExpressions;
using Duskwend.Desktop.Input;

namespace Duskwend.Desktop.Tests.Input;

public sealed class BindingsLoaderTests
{
    /// <summary>
    /// Inside this class the constant hides System.IO.File, which is why BrokenFiles writes that
    /// type out in full.
    /// </summary>
    private const string File = "content/input/bindings.json";

    private static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "content", "input", "bindings.json");

    [Fact]
    public void The_shipped_file_loads_cleanly_and_matches_the_built_in_defaults()
    {
        var result = BindingsLoader.Load(ShippedPath, File);

        Assert.Empty(result.Errors);
        Assert.False(result.UsedDefaults);
        var defaults = InputBindings.Defaults;
        Assert.Equal(defaults.DeadZone, result.Bindings.DeadZone);
        Assert.Equal(defaults.TriggerThreshold, result.Bindings.TriggerThreshold);
        // Comparing text checks the contents of the nested lists entry by entry and in order, and
        // a failure shows where they differ. Describe leaves out the two thresholds, so they are
        // compared separately above.
        Assert.Equal(Describe(defaults), Describe(result.Bindings));
    }

    [Fact]
    public void The_shipped_bindings_show_no_clash_on_the_settings_page()
    {
        // Space rolls in play and presses in menus, Esc pauses and goes back: by design, not a clash.
        using var host = new Duskwend.Engine.Hosting.HeadlessHost();
        var settings = host.World.GetSystem<Duskwend.Engine.Settings.PlayerSettings>();
        settings.DefineBindings(BindingNames.Defaults(BindingsLoader.Load(ShippedPath, File).Bindings), BindingNames.Label);

        Assert.All(settings.Bindings, b => Assert.True(b.KeyConflict is null && b.PadConflict is null,
            $"{b.Action} clashes with {b.KeyConflict ?? b.PadConflict}"));
    }

    private static string Describe(InputBindings b) => string.Join("; ",
        b.Sticks.Select(s => $"{s.AxisX}/{s.AxisY} {s.Pad} {string.Join(",", s.Left)} {string.Join(",", s.Right)} {string.Join(",", s.Up)} {string.Join(",", s.Down)}")
            .Concat(b.Actions.Select(a => $"{a.Name}: {string.Join(",", a.Keys)} | {string.Join(",", a.Mouse)} | {string.Join(",", a.Pad)}"))
            .Concat(b.Axes.Select(a => $"{a.Name}: {a.Pad}")));

    public static TheoryData<string, string, string> BrokenFiles()
    {
        // Each case relies on the exact spelling and spacing of the shipped file. If a Replace
        // finds nothing, the text stays valid, no defaults are used and the case fails, so
        // reformatting the file means updating these strings.
        var shipped = System.IO.File.ReadAllText(ShippedPath);
        return new TheoryData<string, string, string>
        {
            { "a misspelt key", shipped.Replace("\"Space\"", "\"Spcae\""), "object 'actions[1]', field 'keys[0]': unknown KeyboardKey name 'Spcae'" },
            { "a key given as a number", shipped.Replace("\"J\"", "\"74\""), "object 'actions[0]', field 'keys[0]': unknown KeyboardKey name '74'" },
            { "an unknown pad button", shipped.Replace("\"West\"", "\"Square\""), "object 'actions[0]', field 'gamepad[0]': expected one of: South, East" },
            { "a dropped action", shipped.Replace("\"name\": \"Heal\"", "\"name\": \"Heel\""), "'Heal' is missing" },
            { "an action bound twice", shipped.Replace("\"name\": \"Heal\"", "\"name\": \"Roll\""), "'Roll' is bound twice" },
            { "a dead zone out of range", shipped.Replace("\"deadZone\": 0.2", "\"deadZone\": 4"), "field 'deadZone': expected a value from 0 to 0.9" },
            { "an unknown setting", shipped.Replace("\"deadZone\"", "\"deadzone\""), "field 'deadzone': unknown key" },
            { "a stick without an axis name", Regex.Replace(shipped, "\"x\": \"MoveX\",\\s*", ""), "object 'sticks[0]', field 'x': needs the name of its x axis" },
            { "not JSON at all", "{ \"actions\": [ ", "not valid JSON" },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_reported_with_file_and_entry_and_the_defaults_are_used(string what, string json, string expected)
    {
        var result = BindingsLoader.Parse(json, File);

        Assert.True(result.UsedDefaults, what);
        Assert.Same(InputBindings.Defaults, result.Bindings);
        Assert.Contains(result.Errors, e => e.StartsWith(File, StringComparison.Ordinal) && e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_file_falls_back_to_the_defaults()
    {
        var result = BindingsLoader.Load(Path.Combine(Path.GetTempPath(), "no-such-dir", "bindings.json"), File);

        Assert.True(result.UsedDefaults);
        Assert.Single(result.Errors);
    }
}
