/*
 * Checks how animator controllers and their clips are loaded from JSON content. The first class
 * writes small content folders of its own and loads them, either through a scene in a headless
 * host or straight from a ContentLibrary, and also reads the error text of broken ones. The second
 * class loads the real controllers that lie beside the test program.
 */
using Duskwend.Engine.Animation;
using Duskwend.Engine.Content;
using Duskwend.Engine.Tests.Content;

namespace Duskwend.Engine.Tests.Animation;

public sealed class AnimationContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one starts with its own folder and
    /// Dispose cleans it up afterwards.
    /// </summary>
    private readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void A_scene_names_its_controller_by_path_and_clips_resolve_beside_it()
    {
        // A bare clip name is found in the folder named after the controller (Idle in
        // animation/Knight), while a name with a slash starts from the controller's own folder
        // (shared/Walk in animation/shared).
        content
            .Write("animation/Knight.controller.json", """
                { "parameters": { "Go": "bool" },
                  "layers": [ { "states": { "Idle": { "clip": "Idle" }, "Walk": { "clip": "shared/Walk" } },
                                "transitions": [ { "from": "Idle", "to": "Walk", "when": "Go" } ] } ] }
                """)
            .Write("animation/Knight/Idle.clip.json", """{ "loop": true, "bones": { "Head": { "rot": [0, 10, 0] } }, "events": { "Blink": 0.5 } }""")
            .Write("animation/shared/Walk.clip.json", """{ "loop": true, "bones": { "Head": { "rot": [[0, 0, 0, 0], [1, 0, 20, 0]] } } }""")
            .Scene("Yard", """[ { "name": "Knight", "components": [ { "type": "Animator", "controller": "animation/Knight" } ], "children": [ { "name": "Head" } ] } ]""");
        using var host = content.Host();

        host.LoadScene("Yard");
        host.Step();

        var animator = host.World.Find("Knight")!.GetComponent<Animator>()!;
        var controller = animator.controller!;
        Assert.True(controller.HasState("Walk", 0));
        Assert.False(controller.HasState("Run", 0));
        Assert.True(controller.HasParameter("Go"));
        // Blink is written only in the Idle clip, so the controller must gather the events of its
        // clips.
        Assert.True(controller.HasEvent("Blink"));
        Assert.True(controller.Clips[0].HasEvent("Blink"));
        Assert.Equal("Idle", animator.GetCurrentStateInfo(0).Name);
        // Loading the same path again gives the same instance, so the scene's Animator and later
        // callers share one controller.
        Assert.Same(controller, host.World.Content.LoadAsset<AnimatorController>("animation/Knight"));
    }

    [Fact]
    public void A_scene_naming_a_missing_controller_fails_with_the_object_and_field()
    {
        content.Scene("Yard", """[ { "name": "Knight", "components": [ { "type": "Animator", "controller": "animation/Nobody" } ] } ]""");
        using var host = content.Host();

        // The failure must come while the scene loads, before any frame is stepped.
        var ex = Assert.Throws<ContentException>(() => host.LoadScene("Yard"));

        Assert.Contains("'Knight', field 'controller'", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row pairs a controller that has one mistake with a piece of the expected message. The
    /// rest of the JSON has to stay valid, or another check could answer first: the row with the
    /// unknown state Nope has an exitTime because a transition with neither conditions nor exit
    /// time is an error itself. The Flag row also writes parameters after layers, so the order of
    /// the keys must not matter.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [ { "states": { "A": {} }, "transitions": [ { "from": "A", "to": "Nope", "exitTime": 1 } ] } ] }""", "transitions[0]', field 'to': unknown state 'Nope'")]
    [InlineData("""{ "layers": [ { "states": { "A": {}, "B": {} }, "transitions": [ { "from": "A", "to": "B", "when": "Jump" } ] } ] }""", "unknown parameter 'Jump'")]
    [InlineData("""{ "layers": [ { "states": { "A": { "clip": "Gone" } } } ] }""", "state A', field 'clip': clip 'Gone' is missing")]
    [InlineData("""{ "layers": [ { "states": { "A": { "clip": "C", "speedParameter": "Flag" } } } ], "parameters": { "Flag": "bool" }, "clips": { "C": { "bones": { "X": { "rot": [0, 0, 0] } } } } }""", "parameter 'Flag' is a bool, not a float")]
    [InlineData("""{ "layers": [ { "states": { "A": { "clip": "C" } } } ], "clips": { "C": { "bones": { "X": { "rot": [[0.5, 0, 0, 0], [0.2, 0, 0, 0]] } } } } }""", "bone X', field 'rot[1]'")]
    [InlineData("""{ "layers": [ { "states": { "A": { "clip": "C" } } }, { "name": "Up", "mask": ["Spnie"], "states": { "B": {} } } ], "clips": { "C": { "bones": { "Spine": { "rot": [0, 0, 0] } } } } }""", "bone 'Spnie' is keyed by no clip")]
    [InlineData("""{ "layers": [ { "states": { "A": {}, "B": {} }, "transitions": [ { "from": "A", "to": "B" } ] } ] }""", "needs conditions, an exit time, or both")]
    [InlineData("""{ "layers": [ { "states": { "A": {} }, "default": "Z" } ] }""", "field 'default': unknown state 'Z'")]
    [InlineData("""{ "layers": [ { "states": { "A": { "clip": "C" } } } ], "clips": { "C": { "bones": {}, "events": [ { "time": 0.2 } ] } } }""", "field 'name': an event needs")]
    [InlineData("""{ "layers": [ { "states": { "A": {} }, "stats": 1 } ] }""", "field 'stats': unknown key")]
    [InlineData("""{ "layers": [ { "states": { "A": { "clip": "C" } } } ], "clips": { "C": { "bones": { "X": { "rot": "up" } } } } }""", "field 'rot': expected [x, y, z] or a list of [time, x, y, z] keys")]
    [InlineData("""{ "layers": [ { "states": { "A": { "clip": "C" } } } ], "clips": { "C": { "bones": { "X": { "rot": [0, 0, 0] } }, "events": { "Hit": [0.1, "soon"] } } } }""", "field 'events.Hit[1]': expected a number")]
    [InlineData("""{ "layers": [ { "states": { "A": {}, "A": {} } } ] }""", "field 'states.A': 'A' is written twice")]
    public void A_broken_controller_names_the_file_the_place_and_the_field(string controller, string expected)
    {
        content.Write("animation/Bad.controller.json", controller);
        // A bare library is enough here: the mistakes are found when the asset is loaded, without
        // a world or an Animator.
        var library = new ContentLibrary(content.Root);

        var ex = Assert.Throws<ContentException>(() => library.LoadAsset<AnimatorController>("animation/Bad"));

        Assert.Contains("animation/Bad.controller.json", ex.Message, StringComparison.Ordinal);
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Name_hashes_are_the_same_in_every_run()
    {
        // Two equal results within one process do not prove that the next run agrees; the fixed
        // number in the last assertion covers that.
        Assert.Equal(Animator.StringToHash("Locomotion"), Animator.StringToHash("Locomotion"));
        Assert.NotEqual(Animator.StringToHash("Attack1"), Animator.StringToHash("Attack2"));
        Assert.Equal(unchecked((int)0x811C9DC5), Animator.StringToHash("")); // FNV-1a offset basis: no per-process seed
    }
}

/// <summary>
/// Loads the controllers in the content folder next to the test binaries, so a mistake in shipped
/// data fails here with the loader's own message.
/// </summary>
public sealed class ShippedAnimationTests
{
    [Fact]
    public void Every_shipped_controller_loads()
    {
        var library = new ContentLibrary(Path.Combine(AppContext.BaseDirectory, "content"));
        var folder = Path.Combine(library.Root, "animation");
        var files = Directory.GetFiles(folder, "*.controller.json", SearchOption.AllDirectories);
        // Without this check an empty folder would pass, as the loop below would run zero times.
        Assert.NotEmpty(files);

        foreach (var file in files)
        {
            // Asset paths are relative to the content root, use forward slashes and leave out the
            // ending: animation\\Sample.controller.json becomes animation/Sample.
            var path = Path.GetRelativePath(library.Root, file).Replace('\\', '/')[..^".controller.json".Length];
            var controller = library.LoadAsset<AnimatorController>(path);
            Assert.True(controller.LayerCount > 0);
        }

        // Sample must keep these names: Locomotion on layer 0, Block on layer 1, and an event Hit
        // in the state Attack1.
        var sample = library.LoadAsset<AnimatorController>("animation/Sample");
        Assert.True(sample.HasState("Locomotion", 0) && sample.HasState("Block", 1));
        Assert.True(sample.StateHasEvent("Attack1", "Hit"));
    }
}
