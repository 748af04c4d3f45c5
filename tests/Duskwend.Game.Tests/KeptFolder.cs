using Duskwend.Engine.Hosting;

namespace Duskwend.Game.Tests;

/// <summary>
/// Headless starts of the game over one data folder kept between them, as a player's restarts are; every
/// host and the folder go when the test ends.
/// </summary>
internal sealed class KeptFolder(string name) : IDisposable
{
    private readonly List<HeadlessHost> hosts = [];

    /// <summary>The data folder's full path; created by the first start.</summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"duskwend-{name}-{Guid.NewGuid():N}");

    /// <summary>A new start over the folder, with the game's real content.</summary>
    public HeadlessHost Start(int seed = 12345)
    {
        var host = new HeadlessHost(new HeadlessOptions { Content = GameHost.Content, DataFolder = Path, Seed = seed });
        hosts.Add(host);
        return host;
    }

    /// <summary>Ends a start as the program does: the world closes and writes what it keeps.</summary>
    public void Stop(HeadlessHost host)
    {
        host.Dispose();
        hosts.Remove(host);
    }

    public void Dispose()
    {
        foreach (var host in hosts)
        {
            host.Dispose();
        }

        if (Directory.Exists(Path))
        {
            Directory.Delete(Path, recursive: true);
        }
    }
}
