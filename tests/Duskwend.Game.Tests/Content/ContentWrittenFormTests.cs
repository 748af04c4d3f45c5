using Duskwend.Engine.Content.Json;

namespace Duskwend.Game.Tests.Content;

/// <summary>
/// Every JSON file under content/ is kept in the formatter's written form, so a change to a file shows
/// as the lines that changed and nothing else. With DUSKWEND_FORMAT_CONTENT=1 (tools/format-content.sh)
/// the test rewrites the files in place instead of failing.
/// </summary>
public sealed class ContentWrittenFormTests
{
    [Fact]
    public void Every_content_file_is_in_its_written_form()
    {
        var root = SourceContent();
        var rewrite = Environment.GetEnvironmentVariable("DUSKWEND_FORMAT_CONTENT") == "1";
        var unformatted = new List<string>();
        foreach (var path in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, path).Replace('\\', '/');
            var text = File.ReadAllText(path);
            var formatted = ContentFormatter.Format(text, relative);
            if (formatted == text)
            {
                continue;
            }

            if (rewrite)
            {
                File.WriteAllText(path, formatted);
            }
            else
            {
                unformatted.Add(relative);
            }
        }

        unformatted.Sort(StringComparer.Ordinal);
        Assert.True(unformatted.Count == 0, $"Not in their written form (run tools/format-content.sh): {string.Join(", ", unformatted)}");
    }

    /// <summary>The content folder of the source tree, not the copy next to the test program.</summary>
    private static string SourceContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Duskwend.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException($"No source tree with a content folder above {AppContext.BaseDirectory}");
    }
}
