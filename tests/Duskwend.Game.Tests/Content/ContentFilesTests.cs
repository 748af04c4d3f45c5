/*
 * Makes one test case for each scene and each template name in the content library, so a new data
 * file is covered without a change here. Each case puts a fresh headless host over the shared
 * library, loads its one file and runs a frame or more.
 */
using Duskwend.Engine.Content;
using Duskwend.Engine.Hosting;

namespace Duskwend.Game.Tests.Content;

/// <summary>Every data file the game ships loads and passes its checks, without a window.</summary>
public sealed class ContentFilesTests
{
    /// <summary>
    /// Static because xunit reads the theory rows from static members, without an instance of the
    /// class.
    /// </summary>
    private static readonly ContentLibrary Library = new(ContentLibrary.DefaultRoot);

    public static TheoryData<string> Scenes() => [.. Names(Library.SceneNames())];

    public static TheoryData<string> Templates() => [.. Names(Library.TemplateNames())];

    [Fact]
    public void The_content_folder_ships_next_to_the_program_with_its_layer_names()
    {
        Assert.True(Directory.Exists(ContentLibrary.DefaultRoot), ContentLibrary.DefaultRoot);
        Assert.Equal(8, Library.Layers["Player"]);
        Assert.Equal(9, Library.Layers["Enemy"]);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_scene_loads_and_runs_its_first_frames(string scene)
    {
        if (scene.Length == 0)
        {
            return;
        }

        using var host = new HeadlessHost(new HeadlessOptions { Content = Library });
        host.LoadScene(scene);
        host.Step(3);
        // Loading alone is not enough: an error counted by the world during the first three frames
        // fails the scene too.
        Assert.Equal(0, host.World.ErrorCount);
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_template_instantiates(string template)
    {
        if (template.Length == 0)
        {
            return;
        }

        using var host = new HeadlessHost(new HeadlessOptions { Content = Library });
        var obj = host.World.Instantiate(host.World.Content.LoadTemplate(template));
        host.Step();
        // A template that destroys itself in its first frame fails here.
        Assert.False(obj.IsDestroyed);
    }

    // xunit refuses an empty theory; the blank row stands for "no files yet".
    private static IEnumerable<string> Names(IReadOnlyList<string> names) => names.Count == 0 ? [""] : names;
}
