/*
 * Checks loading of scenes that declare themselves part of a level, against a temporary content
 * folder. The constructor writes a level holding a hub, a part of that level, and a loose scene
 * with the same objects as the part. Comparing the last two shows that the partOf field alone
 * decides whether the level's hub satisfies the scene's needs.
 */
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Loading;
using Duskwend.Engine.Tests.Content;

namespace Duskwend.Engine.Tests.Loading;

/// <summary>Scenes streamed into a level ("partOf"): they use its hubs, come with it, and exist once.</summary>
public sealed class LevelPartTests : IDisposable
{
    /// <summary>
    /// Shared by Part and Loose. Without a hub, these components lead to the two error texts
    /// checked for the loose scene.
    /// </summary>
    private const string Needy = """[ { "name": "Listener", "components": [ { "type": "NeedsHubInScene" }, { "type": "ChecksForHub" } ] } ]""";

    private readonly ContentFolder content = new();

    public LevelPartTests()
    {
        content.Scene("Level", """[ { "name": "Hub", "components": [ { "type": "SelfChecking" } ] } ]""");
        // Written as a whole file because partOf sits beside the object list. With two dollar
        // signs, doubled braces insert a value and single braces stay JSON.
        content.Write($"scenes/Part{ContentLibrary.SceneExtension}", $$"""{ "scene": "Part", "partOf": "Level", "objects": {{Needy}} }""");
        content.Scene("Loose", Needy);
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void A_part_loaded_on_its_own_brings_its_level_first_and_finds_the_hub_there()
    {
        using var host = content.Host();

        host.LoadScene("Part");

        Assert.Equal(["Level", "Part"], host.World.Scenes.Loaded.Select(s => s.Name));
        Assert.NotNull(host.World.Find("Listener"));
    }

    [Fact]
    public void A_part_streamed_in_twice_is_there_once_and_a_scene_that_is_no_part_still_needs_its_own_hub()
    {
        using var host = content.Host();
        host.LoadScene("Level");
        var loader = host.World.GetSystem<SceneLoader>();

        var first = loader.LoadSceneAsync("Part", LoadMode.Additive);
        // Asked before any step, so the first request is still pending; both operations must end
        // with the same scene.
        var second = loader.LoadSceneAsync("Part", LoadMode.Additive);
        var loose = loader.LoadSceneAsync("Loose", LoadMode.Additive);
        host.Step();

        Assert.Single(host.World.Scenes.Loaded, s => s.Name == "Part");
        Assert.Same(first.Scene, second.Scene);
        Assert.Contains("the scene needs a SelfChecking", loose.Error);
        Assert.Contains("no object named Hub", loose.Error);
    }

    /// <summary>
    /// The values are raw JSON, so the inner quotes matter: an unknown scene, the scene naming
    /// itself, and a number where a name belongs.
    /// </summary>
    [Theory]
    [InlineData("\"Nowhere\"")]
    [InlineData("\"Broken\"")]
    [InlineData("3")]
    public void A_part_of_no_other_known_scene_is_a_fault_naming_the_field(string level)
    {
        content.Write($"scenes/Broken{ContentLibrary.SceneExtension}", $$"""{ "scene": "Broken", "partOf": {{level}}, "objects": [] }""");
        using var host = content.Host();

        var ex = Assert.Throws<ContentException>(() => host.LoadScene("Broken"));

        Assert.Contains("partOf", ex.Message);
        Assert.Contains("Broken.scene.json", ex.Message);
    }
}
