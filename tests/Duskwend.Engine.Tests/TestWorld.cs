using Duskwend.Engine.Hosting;

namespace Duskwend.Engine.Tests;

/// <summary>A headless host over an empty content folder, for tests that build everything in code.</summary>
internal static class TestWorld
{
    public static readonly string EmptyContent = CreateEmptyContent();

    public static HeadlessHost Create(int seed = 12345, bool rethrow = true) =>
        new(new HeadlessOptions { ContentRoot = EmptyContent, Seed = seed, RethrowComponentErrors = rethrow });

    private static string CreateEmptyContent()
    {
        var path = Path.Combine(Path.GetTempPath(), "duskwend-empty-content");
        Directory.CreateDirectory(path);
        return path;
    }
}
