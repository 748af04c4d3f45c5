using System.Text.Json.Nodes;
using Duskwend.Engine.Content;
using Duskwend.Engine.Hosting;

namespace Duskwend.Game.Tests;

/// <summary>
/// A content folder of a test's own for the load-time checks: the game's layers plus whatever the test writes
/// (often a shipped controller with one thing taken out); the folder goes when the test ends.
/// </summary>
internal sealed class ScratchContent : IDisposable
{
    public ScratchContent(string name)
    {
        Root = Path.Combine(Path.GetTempPath(), $"duskwend-{name}-content-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Root);
        File.Copy(Path.Combine(ContentLibrary.DefaultRoot, "layers.json"), Path.Combine(Root, "layers.json"));
    }

    /// <summary>The folder's full path.</summary>
    public string Root { get; }

    /// <summary>A shipped controller, parsed for a test to break, e.g. "bosses/Demon".</summary>
    public static JsonNode ShippedController(string name) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(ContentLibrary.DefaultRoot, $"animation/{name}.controller.json")))!;

    /// <summary>Takes a state out of a controller's first layer, with the transitions from and to it.</summary>
    public static void RemoveState(JsonNode controller, string state)
    {
        var layer = controller["layers"]![0]!;
        layer["states"]!.AsObject().Remove(state);
        RemoveTransitions(layer, t => (string?)t["from"] == state || (string?)t["to"] == state);
    }

    /// <summary>Takes a parameter out of a controller, with the first layer's transitions on it.</summary>
    public static void RemoveParameter(JsonNode controller, string parameter)
    {
        controller["parameters"]!.AsObject().Remove(parameter);
        RemoveTransitions(controller["layers"]![0]!, t => t["when"]?.ToString().Contains(parameter, StringComparison.Ordinal) == true);
    }

    /// <summary>Writes a file of the folder, its folders made as needed; <paramref name="path"/> is relative to the root.</summary>
    public void Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>Writes a controller as animation/<paramref name="name"/>.</summary>
    public void WriteController(string name, JsonNode controller) => Write($"animation/{name}.controller.json", controller.ToJsonString());

    /// <summary>A headless host over the folder.</summary>
    public HeadlessHost Host() => new(new HeadlessOptions { Content = new ContentLibrary(Root) });

    /// <summary>Instantiates a template of the folder, which must fail to load; the error it gave.</summary>
    public ContentException InstantiateFails(string template)
    {
        using var host = Host();
        return Assert.Throws<ContentException>(() => host.World.Instantiate(host.World.Content.LoadTemplate(template)));
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);

    private static void RemoveTransitions(JsonNode layer, Func<JsonNode, bool> matches)
    {
        var transitions = layer["transitions"]!.AsArray();
        foreach (var t in transitions.Where(t => matches(t!)).ToList())
        {
            transitions.Remove(t);
        }
    }
}
