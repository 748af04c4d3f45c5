/*
 * Checks that instantiating a template whose lever or key could not work throws a ContentException
 * that names the file and the fault. The constructor lays out a small content root in a temporary
 * folder, with two files copied from the default content and one controller written here. The test
 * method adds the broken template to that root and points a new host at it, and Dispose removes
 * the folder afterwards.
 */
using Duskwend.Engine.Content;
using Duskwend.Engine.Hosting;

namespace Duskwend.Game.Tests.Interactables;

/// <summary>A lever or key authored so that it could never act fails on load, naming what is missing.</summary>
public sealed class DoorContentTests : IDisposable
{
    /// <summary>
    /// The random suffix gives every test case its own folder, so the recursive delete cannot
    /// remove files another case is using.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "duskwend-door-content-" + Guid.NewGuid().ToString("N"));

    public DoorContentTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        Directory.CreateDirectory(Path.Combine(root, "animation"));
        File.Copy(Path.Combine(ContentLibrary.DefaultRoot, "layers.json"), Path.Combine(root, "layers.json"));
        // The copy drops the "world" folder from the path, which is why the cases refer to the
        // controller as "animation/Lever".
        File.Copy(Path.Combine(ContentLibrary.DefaultRoot, "animation/world/Lever.controller.json"), Path.Combine(root, "animation/Lever.controller.json"));
        // The Pull clip has a length and a bone but no events, so a lever relying on it would wait
        // for a call that does not come. The second case needs exactly this.
        File.WriteAllText(Path.Combine(root, "animation/Silent.controller.json"), """
            { "clips": { "Pull": { "length": 0.5, "bones": { "Handle": { "rot": [0, 0, 0] } } } },
              "layers": [ { "name": "Base", "default": "Pull", "states": { "Pull": { "clip": "Pull" } } } ] }
            """);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("""{ "type": "LeverAnimEvent" }""", "it needs an Animator with a controller here")]
    [InlineData("""{ "type": "Animator", "controller": "animation/Silent" }, { "type": "LeverAnimEvent" }""", "no clip of controller 'animation/Silent' raises the event \"OnLeverActivateAnimEvent\"")]
    [InlineData("""{ "type": "Animator", "controller": "animation/Lever" }, { "type": "Interactable_Anim", "animName": "Up" }, { "type": "LeverAnimEvent" }""", "the state \"Up\" of controller 'animation/Lever' that the pull plays does not raise")]
    [InlineData("""{ "type": "Animator", "controller": "animation/Lever" }, { "type": "Interactable_Anim", "animName": "Yank" }, { "type": "LeverAnimEvent" }""", "Interactable_Anim plays the state \"Yank\", which layer 0")]
    [InlineData("""{ "type": "BoxCollider" }, { "type": "Key" }""", "a key is picked up by walking into it: it needs a trigger collider")]
    public void A_lever_or_key_that_could_never_act_names_its_file_and_fault(string components, string message)
    {
        // With two dollar signs, double braces insert a value and single braces stay literal JSON.
        // The first case gives a components array holding just the LeverAnimEvent object.
        File.WriteAllText(Path.Combine(root, "templates/broken.template.json"), $$"""{ "name": "Broken", "components": [ {{components}} ] }""");
        using var host = new HeadlessHost(new HeadlessOptions { Content = new ContentLibrary(root) });

        // Loading and instantiating share one lambda, so the fault may surface in either step.
        // Assert.Throws wants exactly ContentException; a derived type would fail.
        var error = Assert.Throws<ContentException>(() => host.World.Instantiate(host.World.Content.LoadTemplate("broken")));

        Assert.Contains("broken.template.json", error.Message, StringComparison.Ordinal);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }
}
