/*
 * Checks that a template with an out-of-range progression setting is refused with a
 * ContentException that names the file and the field. Each test instance builds a private content
 * root in the temp folder, holding a copy of the default layers.json; the theory then writes one
 * broken template there and loads it through a host pointed at that root. Dispose removes the
 * folder afterwards.
 */
using Duskwend.Engine.Content;
using Duskwend.Engine.Hosting;

namespace Duskwend.Game.Tests.Progression;

public sealed class ProgressionContentTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "duskwend-progression-content-" + Guid.NewGuid().ToString("N"));

    public ProgressionContentTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        File.Copy(Path.Combine(ContentLibrary.DefaultRoot, "layers.json"), Path.Combine(root, "layers.json"));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("UpgradeMenu", "cost", "0", "the first price must be at least 1 soul, not 0")]
    [InlineData("UpgradeMenu", "healthUpgradeAmt", "1.5", "an upgrade adds a fraction from 0 to 1, not 1.5")]
    [InlineData("UpgradeMenu", "staminaIncreaseAmt", "-0.2", "an upgrade adds a fraction from 0 to 1, not -0.2")]
    [InlineData("Experience", "experiencePoints", "-5", "the souls carried at the start cannot be negative (-5)")]
    [InlineData("XPAddOnEnemyDeath", "xpAddition", "-1", "an enemy cannot take souls on its death (-1)")]
    public void A_setting_that_would_break_the_souls_or_the_prices_names_its_file_object_and_field(string component, string field, string value, string message)
    {
        // The value goes in without quotes, so it reaches the loader as a JSON number, such as
        // "cost": 0 in the first row.
        File.WriteAllText(Path.Combine(root, "templates/broken.template.json"), $$"""
            { "name": "Broken", "components": [ { "type": "Health" }, { "type": "{{component}}", "{{field}}": {{value}} } ] }
            """);
        using var host = new HeadlessHost(new HeadlessOptions { Content = new ContentLibrary(root) });

        // Loading and instantiating share one lambda, so the fault may be raised by either step.
        var error = Assert.Throws<ContentException>(() => host.World.Instantiate(host.World.Content.LoadTemplate("broken")));

        Assert.Contains("broken.template.json", error.Message, StringComparison.Ordinal);
        Assert.Contains($"field '{field}': {message}", error.Message, StringComparison.Ordinal);
    }
}
