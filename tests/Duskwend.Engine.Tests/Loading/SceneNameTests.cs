/*
 * Checks how a requested scene name is matched to a known one, and what the error says when the
 * content folder is missing. The folder supplies one empty scene, and the first test registers two
 * more in code, so lookup is tested across both sources.
 */
using Duskwend.Engine.Content;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Tests.Content;

namespace Duskwend.Engine.Tests.Loading;

public sealed class SceneNameTests : IDisposable
{
    private readonly ContentFolder content = new();

    public SceneNameTests()
    {
        content.Scene("SewersScene", "[]");
    }

    public void Dispose() => content.Dispose();

    /// <summary>
    /// An exact match wins, so Road and ROAD each find themselves. Otherwise a match ignoring case
    /// counts only if it is unique, and part of a name, such as Sewers, finds nothing.
    /// </summary>
    [Theory]
    [InlineData("SewersScene", "SewersScene")]
    [InlineData("sewersscene", "SewersScene")]
    [InlineData("SEWERSSCENE", "SewersScene")]
    [InlineData("Road", "Road")]
    [InlineData("ROAD", "ROAD")]
    [InlineData("road", null)] // two scenes differ only in case: the case must be given
    [InlineData("Sewers", null)]
    [InlineData("", null)]
    public void A_scene_is_found_by_its_name_in_any_case_unless_that_is_ambiguous(string asked, string? found)
    {
        using var host = content.Host();
        host.World.Scenes.Register("Road", _ => { });
        host.World.Scenes.Register("ROAD", _ => { });

        Assert.Equal(found, host.World.Scenes.ResolveName(asked));
    }

    [Fact]
    public void A_scene_loaded_by_another_case_carries_its_own_name()
    {
        using var host = content.Host();

        host.LoadScene("sewersSCENE");

        // The loaded scene keeps the name from the content, not the spelling used in the request.
        Assert.Equal("SewersScene", Assert.Single(host.World.Scenes.Loaded).Name);
    }

    [Fact]
    public void Without_a_content_folder_the_error_names_the_folder_it_expected()
    {
        // This path is never created, so the host starts without content and the fault appears
        // only on loading.
        var missing = Path.Combine(content.Root, "nowhere");
        using var host = new HeadlessHost(new HeadlessOptions { ContentRoot = missing });

        var ex = Assert.Throws<SceneNotFoundException>(() => host.LoadScene("SewersScene"));

        Assert.Equal($"Unknown scene 'SewersScene': the content folder '{missing}' does not exist (the program's content is copied beside it at build).", ex.Message);
    }
}
