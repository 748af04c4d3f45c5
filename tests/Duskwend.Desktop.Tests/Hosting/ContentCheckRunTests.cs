/*
 * Runs the content check over a small content folder written to disk and looks at the exit code
 * and the log lines it leaves. The test writes its files through Write, opens a World on them with
 * a MemoryLogSink, and passes that world's log to ContentCheckRun.Run. The world is disposed when
 * the test method ends, and the folder is deleted after that in Dispose.
 */
using Duskwend.Desktop.CommandLine;
using Duskwend.Desktop.Hosting;
using Duskwend.Engine.Core;
using Duskwend.Engine.Diagnostics;

namespace Duskwend.Desktop.Tests.Hosting;

public sealed class ContentCheckRunTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "duskwend-check-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Directory.Delete throws when the folder does not exist, and root comes into being through
    /// Write, so a test here has to write at least one file.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);

    private void Write(string relativePath, string text)
    {
        var path = Path.Combine(root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void Every_broken_scene_and_template_is_named_and_the_run_exits_with_the_content_code()
    {
        Write("content/scenes/Good.scene.json", """{ "scene": "Good", "objects": [ { "name": "A" } ] }""");
        Write("content/scenes/Bad.scene.json", """{ "scene": "Bad", "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""");
        // The template is expected to be reported by its path below templates without the
        // extension, props/broken, and not by the name Crate inside it.
        Write("content/templates/props/broken.template.json", """{ "name": "Crate", "colour": 1 }""");
        var lines = new MemoryLogSink();
        using var world = new World(new WorldOptions { ContentRoot = Path.Combine(root, "content"), DataFolder = Path.Combine(root, "data"), LogSinks = [lines] });

        var code = ContentCheckRun.Run(world, world.Log);

        Assert.Equal(ExitCodes.Content, code);
        Assert.True(lines.Contains("Scene Bad: "), "the broken scene is not named");
        Assert.False(lines.Contains("Scene Good: "), "the sound scene is reported");
        Assert.True(lines.Contains("Template props/broken: "), "the broken template is not named");
        Assert.True(lines.Contains("Content: 2 scenes and 1 templates checked, 2 faults."), "no summary");
    }
}
