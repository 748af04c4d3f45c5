/*
 * Gives a test its own directory under the system temp path, fills it with JSON or text through
 * chainable writes, and opens a headless host rooted there. Dispose deletes the tree, so a host
 * must be finished with it by then.
 */
using Duskwend.Engine.Content;
using Duskwend.Engine.Hosting;

namespace Duskwend.Engine.Tests.Content;

/// <summary>A throw-away content folder: write a few files, then load them through a host.</summary>
internal sealed class ContentFolder : IDisposable
{
    public ContentFolder() => Directory.CreateDirectory(Root);

    /// <summary>
    /// Property initialisers run before the constructor body, so the path is set by the time the
    /// constructor creates the directory.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "duskwend-content-" + Guid.NewGuid().ToString("N"));

    public ContentFolder Write(string relativePath, string text)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public ContentFolder Scene(string name, string objectsJson) =>
        Write($"scenes/{name}{ContentLibrary.SceneExtension}", $$"""{ "scene": "{{name}}", "objects": {{objectsJson}} }""");

    public ContentFolder Template(string name, string objectJson) =>
        Write($"templates/{name}{ContentLibrary.TemplateExtension}", objectJson);

    public HeadlessHost Host() => new(new HeadlessOptions { ContentRoot = Root });

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
