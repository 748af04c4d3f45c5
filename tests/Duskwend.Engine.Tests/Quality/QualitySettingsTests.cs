/*
 * Checks how the quality table is loaded, validated and applied. Each test starts a headless
 * world, from the shipped content or from TestWorld, and reads its QualitySettings system. A level
 * change goes through SetQualityLevel, which may put off the expensive fields until
 * ApplyExpensiveChanges runs. The broken-table test calls the loader directly for its error, then
 * starts a world on the same folder to see the fallback.
 */
using Duskwend.Engine.Content;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Quality;
using Duskwend.Engine.Tests.Content;

namespace Duskwend.Engine.Tests.Quality;

public sealed class QualitySettingsTests
{
    [Fact]
    public void The_shipped_table_has_three_levels_and_starts_at_the_highest()
    {
        using var host = new HeadlessHost(new HeadlessOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        var quality = host.World.GetSystem<QualitySettings>();

        Assert.Equal(["Low", "Medium", "High"], quality.Names);
        Assert.Equal(2, quality.Level);
        Assert.Same(quality.Current, quality.Applied);
    }

    [Fact]
    public void A_cheap_change_keeps_the_expensive_settings_until_a_full_one()
    {
        using var host = TestWorld.Create();
        var quality = host.World.GetSystem<QualitySettings>();
        var changes = 0;
        quality.Changed += _ => changes++;

        // The world starts at High (2). Low's cheap fields arrive now, while the shadow map stays
        // at 2048 and anti-aliasing at 4.
        quality.SetQualityLevel(0, applyExpensiveChanges: false);

        Assert.Equal(0, quality.GetQualityLevel());
        Assert.Equal((false, 0.75f, 300), (quality.Applied.Shadows, quality.Applied.RenderScale, quality.Applied.ParticleBudget));
        Assert.Equal((2048, 4), (quality.Applied.ShadowMapSize, quality.Applied.AntiAliasing));

        quality.ApplyExpensiveChanges();
        Assert.Equal((512, 0), (quality.Applied.ShadowMapSize, quality.Applied.AntiAliasing));
        // Changed fires once for the level change and once more for the delayed expensive part.
        Assert.Equal(2, changes);
    }

    [Fact]
    public void A_level_outside_the_table_is_clamped_with_a_warning()
    {
        using var host = TestWorld.Create();
        var quality = host.World.GetSystem<QualitySettings>();

        // With levels 0 to 2, a request for 7 ends at 2 and does not throw.
        quality.SetQualityLevel(7);

        Assert.Equal(2, quality.Level);
        Assert.Contains(host.LogLines.Lines, l => l.Message.Contains("Quality level 7 does not exist", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{ "levels": [ { "name": "Low", "shadowMapSize": 1000 } ] }""", "levels[0]', field 'shadowMapSize'")]
    [InlineData("""{ "levels": [ { "name": "Low", "bloom": true } ] }""", "field 'bloom': unknown key")]
    [InlineData("""{ "default": 3, "levels": [ { "name": "Low" } ] }""", "field 'default'")]
    [InlineData("""{ "levels": [ { "name": "A" }, { "name": "A" } ] }""", "a second level named 'A'")]
    public void A_broken_table_is_named_in_the_error_and_the_world_falls_back_to_the_built_in_one(string json, string expected)
    {
        using var content = new ContentFolder();
        content.Write("quality.json", json);

        var ex = Assert.Throws<ContentException>(() => QualitySettings.Load(new ContentLibrary(content.Root)));
        Assert.Contains("quality.json", ex.Message, StringComparison.Ordinal);
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);

        // The strict loader throws, but a world starting on the same bad file must survive it,
        // logging the problem and using DefaultLevels.
        using var host = content.Host();
        Assert.Equal(QualitySettings.DefaultLevels, host.World.GetSystem<QualitySettings>().Levels);
        Assert.Contains(host.LogLines.Lines, l => l.Message.Contains("quality table is broken", StringComparison.Ordinal));
    }
}
