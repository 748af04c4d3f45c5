/*
 * Feeds malformed pool lists to EfficientSpawner through real JSON files and checks the resulting
 * ContentException. The constructor prepares a temp content root with layers.json and a minimal
 * "shot" template, so that an entry naming it has something to refer to and only the entry's own
 * fault is left to report. The theory then wraps each row's entries in a pool template and
 * instantiates it in a fresh host.
 */
using Duskwend.Engine.Content;
using Duskwend.Engine.Hosting;

namespace Duskwend.Game.Tests.Projectiles;

/// <summary>A pool authored so that a ring could never be built fails on load, naming the entry and its fault.</summary>
public sealed class PoolContentTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "duskwend-pool-content-" + Guid.NewGuid().ToString("N"));

    public PoolContentTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        File.Copy(Path.Combine(ContentLibrary.DefaultRoot, "layers.json"), Path.Combine(root, "layers.json"));
        File.WriteAllText(Path.Combine(root, "templates/shot.template.json"), """{ "name": "Shot" }""");
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// The duplicate row expects pools[1], because the first use of a tag is valid and the repeat
    /// is the fault. Its entries leave out size, and the message is still about the tag, so an
    /// omitted size is not treated as size 0.
    /// </summary>
    [Theory]
    [InlineData("""{ "tag": "Bullet", "template": "shot", "size": 0 }""", "pools[0]", "pool 'Bullet' has size 0, it needs at least 1 copy")]
    [InlineData("""{ "tag": "Bullet", "size": 3 }""", "pools[0]", "pool 'Bullet' has no template")]
    [InlineData("""{ "template": "shot", "size": 3 }""", "pools[0]", "pool '' has no tag")]
    [InlineData("""{ "tag": "Bullet", "template": "shot" }, { "tag": "Bullet", "template": "shot" }""", "pools[1]", "pool 'Bullet' is listed twice")]
    public void A_pool_entry_that_cannot_be_built_names_its_file_entry_and_fault(string pools, string field, string message)
    {
        File.WriteAllText(Path.Combine(root, "templates/pool.template.json"),
            $$"""{ "name": "Pool", "components": [ { "type": "EfficientSpawner", "pools": [ {{pools}} ] } ] }""");
        using var host = new HeadlessHost(new HeadlessOptions { Content = new ContentLibrary(root) });

        var error = Assert.Throws<ContentException>(() => host.World.Instantiate(host.World.Content.LoadTemplate("pool")));

        Assert.Contains("pool.template.json", error.Message, StringComparison.Ordinal);
        Assert.Contains(field, error.Message, StringComparison.Ordinal);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }
}
