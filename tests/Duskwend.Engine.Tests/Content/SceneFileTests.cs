/*
 * Tests loading scenes from JSON files: settings, references, templates and error reports. The
 * usual path is to write files into a ContentFolder, open a host on it, call LoadScene and then
 * look at the built world, or at the exception and its errors. Some tests load twice on one host,
 * to show that a failed load leaves the earlier scene in place or that a fault is reported again.
 * Components are named in the JSON by their class names.
 */
using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;

namespace Duskwend.Engine.Tests.Content;

public sealed class SceneFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test case, so no case sees another's files. A test's host is
    /// disposed at the end of its method, before Dispose deletes the folder it reads from.
    /// </summary>
    private readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void Every_kind_of_setting_is_written_into_the_component_before_creation()
    {
        // Layer names get their numbers from layers.json, and "rewards/small" is looked up as
        // data/rewards/small.json. Hero refers to Foe, which stands later in the file, so such
        // references can only be resolved once the objects have been made.
        content
            .Write("layers.json", """{ "Player": 8, "Enemy": 9 }""")
            .Write("data/rewards/small.json", """{ "title": "Small", "amount": 5 }""")
            .Template("props/crate", """{ "name": "Crate", "components": [ { "type": "Sampler", "label": "crate" } ] }""")
            .Scene("Test", """
            [
              { "name": "Hero", "tag": "Player", "layer": "Player", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
                "components": [ {
                  "type": "Sampler", "healthPoints": 55, "count": 7, "flag": true, "label": "hero", "stance": "Guard",
                  "offset": [0, 1, 0], "turn": [0, 180, 0], "tint": "#FF0000", "mask": ["Enemy", 3],
                  "weights": [0.5, 1.5], "names": ["a", "b"], "reward": { "title": "Big", "amount": 50 },
                  "target": "Hero/Hand", "other": "Foe", "peer": "Foe", "spawn": "props/crate", "hidden": 9
                } ],
                "children": [ { "name": "Hand" } ] },
              { "name": "Foe", "components": [ { "type": "Sampler", "reward": "rewards/small" } ] }
            ]
            """);
        using var host = content.Host();

        host.LoadScene("Test");

        var hero = host.World.Find("Hero")!;
        var s = hero.GetComponent<Sampler>()!;
        Assert.Equal(("Player", 8), (hero.Tag, hero.Layer));
        Assert.Equal(new Vector3(1, 2, 3), hero.Transform.Position);
        // A single number for scale applies to all three axes.
        Assert.Equal(new Vector3(2, 2, 2), hero.Transform.LocalScale);
        Assert.Equal(90f, hero.Transform.EulerAngles.Y, 2);
        // OnCreate copied healthPoints into seenAtCreate, so 55 rather than the default 100 proves
        // that settings are in place before creation.
        Assert.Equal(55f, s.seenAtCreate);
        Assert.Equal((7, true, "hero", Stance.Guard), (s.count, s.flag, s.label, s.stance));
        Assert.Equal(new Vector3(0, 1, 0), s.offset);
        // Compared to two decimals, as turning degrees into a quaternion and back is not exact.
        Assert.Equal(180f, Mathx.ToEuler(s.turn).Y, 2);
        Assert.Equal(Color.Red, s.tint);
        // A mask list may mix names and numbers: "Enemy" is layer 9 and 3 is taken as it is, while
        // Player's 8 stays out.
        Assert.True(s.mask.Contains(9) && s.mask.Contains(3) && !s.mask.Contains(8));
        Assert.Equal([0.5f, 1.5f], s.weights);
        Assert.Equal(["a", "b"], s.names);
        Assert.Equal(("Big", 50), (s.reward!.title, s.reward.amount));
        // "Hero/Hand" is a path from the scene's top level. The type of the field decides what is
        // handed over: a Transform here, the object itself for other, its Sampler for peer.
        Assert.Same(hero.Transform.Find("Hand"), s.target);
        Assert.Same(host.World.Find("Foe"), s.other);
        Assert.Same(host.World.Find("Foe")!.GetComponent<Sampler>(), s.peer);
        Assert.Equal(9f, s.Hidden);
        Assert.Equal(("Small", 5), (host.World.Find("Foe")!.GetComponent<Sampler>()!.reward!.title, host.World.Find("Foe")!.GetComponent<Sampler>()!.reward!.amount));

        // The spawn setting holds a template, not an object in the scene; instantiating it applies
        // the template's settings and the position passed in.
        var crate = host.World.Instantiate(s.spawn!, new Vector3(5, 0, 0), Quaternion.Identity);
        Assert.Equal("crate", crate.GetComponent<Sampler>()!.label);
        Assert.Equal(new Vector3(5, 0, 0), crate.Transform.Position);
    }

    [Fact]
    public void Template_instances_take_overrides_extra_components_and_references_inside_the_template()
    {
        // Inside a template, "Visual/Head" starts below the template's root, so it still holds
        // when the instance is renamed to Goblin. An override without a path aims at the root, one
        // with a path at the object there.
        content
            .Template("enemy", """
            { "name": "Enemy", "tag": "Enemy",
              "components": [ { "type": "Sampler", "label": "base", "target": "Visual/Head" } ],
              "children": [ { "name": "Visual", "children": [ { "name": "Head", "components": [ { "type": "Sampler", "count": 1 } ] } ] } ] }
            """)
            .Scene("Arena", """
            [
              { "name": "Goblin", "template": "enemy", "position": [4, 0, 0],
                "overrides": [ { "type": "Sampler", "label": "goblin" }, { "path": "Visual/Head", "type": "Sampler", "count": 5 } ],
                "components": [ { "type": "SelfChecking" } ] },
              { "template": "enemy" }
            ]
            """);
        using var host = content.Host();

        host.LoadScene("Arena");

        var goblin = host.World.Find("Goblin")!;
        var sampler = goblin.GetComponent<Sampler>()!;
        Assert.Equal("goblin", sampler.label);
        // The reference must lead to this instance's own head, not to that of the other enemy.
        Assert.Same(goblin.Transform.Find("Visual/Head"), sampler.target);
        Assert.Equal(5, goblin.Transform.Find("Visual/Head")!.Object.GetComponent<Sampler>()!.count);
        Assert.NotNull(goblin.GetComponent<SelfChecking>());
        Assert.Equal("Enemy", goblin.Tag);

        // The second instance keeps the template's own values and name.
        var plain = host.World.Find("Enemy")!;
        Assert.Equal("base", plain.GetComponent<Sampler>()!.label);
        Assert.Equal(1, plain.Transform.Find("Visual/Head")!.Object.GetComponent<Sampler>()!.count);
    }

    /// <summary>
    /// The object path joins nested names, as in A/B. The field is the key at fault, but the
    /// component's type name where a neighbouring component is missing, and empty where the scene
    /// lacks something. In the last two cases the failing scene itself counts as known, and names
    /// match by case, so "bad" does not find Bad.
    /// </summary>
    [Theory]
    [InlineData("""[ { "name": "A", "components": [ { "type": "NoSuchType" } ] } ]""", "A", "type", "unknown component type 'NoSuchType'")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Sampler", "healthPoint": 5 } ] } ]""", "A", "healthPoint", "no design setting")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Sampler", "healthPoints": "lots" } ] } ]""", "A", "healthPoints", "expected a number")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Sampler", "stance": "Dance" } ] } ]""", "A", "stance", "expected one of: Idle, Guard")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Sampler", "target": "Nowhere/Hand" } ] } ]""", "A", "target", "no object at 'Nowhere/Hand'")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Sampler", "peer": "B" } ] }, { "name": "B" } ]""", "A", "peer", "object 'B' has no Sampler")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Sampler", "spawn": "missing/thing" } ] } ]""", "A", "spawn", "unknown template 'missing/thing'")]
    [InlineData("""[ { "name": "A", "template": "missing/thing" } ]""", "A", "template", "unknown template")]
    [InlineData("""[ { "name": "A", "layer": "Water" } ]""", "A", "layer", "unknown layer 'Water'")]
    [InlineData("""[ { "name": "A", "colour": "red" } ]""", "A", "colour", "unknown object key")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "NeedsTarget" } ] } ]""", "A", "target", "needs this reference set")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "NeedsSampler" } ] } ]""", "A", "NeedsSampler", "needs a Sampler")]
    [InlineData("""[ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "NeedsHubInScene" } ] } ] } ]""", "A/B", "", "NeedsHubInScene listens to the hub: the scene needs a SelfChecking")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "SelfChecking", "min": 2 } ] } ]""", "A", "min", "min is above max")]
    [InlineData("""[ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "Sampler", "reward": "rewards/none" } ] } ] } ]""", "A/B", "reward", "unknown data file")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "LeadsToScene", "destination": "Nowhere" } ] } ]""", "A", "destination", "names no scene \"Nowhere\"; known scenes: Bad")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "LeadsToScene", "destination": "bad" } ] } ]""", "A", "destination", "names no scene \"bad\"")]
    public void A_bad_scene_fails_naming_file_object_and_field(string objects, string objectPath, string field, string message)
    {
        content.Scene("Bad", objects);
        using var host = content.Host();

        var ex = Assert.Throws<ContentException>(() => host.LoadScene("Bad"));

        // Each case holds one fault, and Single also rules out follow-on errors that the same
        // fault might drag along.
        var error = Assert.Single(ex.Errors);
        Assert.Equal("scenes/Bad.scene.json", error.File);
        Assert.Equal(objectPath, error.ObjectPath);
        Assert.Equal(field, error.Field);
        Assert.Contains(message, error.Message);
        Assert.Empty(host.World.Scenes.Loaded);
    }

    /// <summary>
    /// hidden passes because of its Setting attribute. seenAtCreate is public but a property, and
    /// runtimeOnly is a private field without the attribute, so both are refused.
    /// </summary>
    [Theory]
    [InlineData("healthPoints", true)]
    [InlineData("hidden", true)]
    [InlineData("seenAtCreate", false)]
    [InlineData("runtimeOnly", false)]
    public void Public_and_marked_fields_are_settings_but_properties_and_private_fields_are_not(string field, bool setting)
    {
        // The value 2 suits all four members, which are floats, so a refusal comes from the name
        // and not from the type.
        content.Scene("S", $$"""[ { "name": "A", "components": [ { "type": "Sampler", "{{field}}": 2 } ] } ]""");
        using var host = content.Host();

        if (setting)
        {
            host.LoadScene("S");
            Assert.NotNull(host.World.Find("A"));
            return;
        }

        var error = Assert.Single(Assert.Throws<ContentException>(() => host.LoadScene("S")).Errors);
        Assert.Equal(("A", field, $"Sampler has no design setting '{field}'"), (error.ObjectPath, error.Field, error.Message));
    }

    [Fact]
    public void Every_fault_in_a_file_is_listed_and_broken_json_names_its_line()
    {
        content.Scene("Many", """[ { "name": "A", "colour": 1 }, { "name": "B", "components": [ { "type": "Nope" } ] } ]""");
        content.Write("scenes/Broken.scene.json", "{ \"objects\": [\n  { \"name\": \"A\" \n ]");
        using var host = content.Host();

        // The unknown key on A does not stop the reader from reaching B, whose type is unknown,
        // which makes two errors.
        Assert.Equal(2, Assert.Throws<ContentException>(() => host.LoadScene("Many")).Errors.Count);
        var broken = Assert.Throws<ContentException>(() => host.LoadScene("Broken"));
        Assert.Contains("not valid JSON (line 3)", broken.Message);
    }

    [Fact]
    public void A_broken_template_is_reported_once_however_many_objects_use_it()
    {
        content.Template("props/crate", """{ "name": "Crate", "colour": 1 }""");
        content.Template("props/stack", """{ "name": "Stack", "children": [ { "template": "props/crate" }, { "template": "props/crate", "name": "Top" } ] }""");
        // With two uses in the scene and two inside stack, crate is asked for four times in one
        // load.
        content.Scene("Yard", """[ { "template": "props/crate" }, { "template": "props/crate", "name": "B" }, { "template": "props/stack" } ]""");
        using var host = content.Host();

        var ex = Assert.Throws<ContentException>(() => host.LoadScene("Yard"));

        // The error belongs to the template's file, not to the scene or the objects using it.
        var error = Assert.Single(ex.Errors, e => e.Field == "colour");
        Assert.Equal("templates/props/crate.template.json", error.File);

        // Asked for again, the template is still broken and says so, once.
        var again = Assert.Throws<ContentException>(() => host.LoadScene("Yard"));
        // Reporting once holds per load: were the fault marked as told for the host's lifetime,
        // this second attempt would come up without it.
        Assert.Single(again.Errors, e => e.Field == "colour");
    }

    [Fact]
    public void A_template_that_contains_itself_is_refused()
    {
        // Left unchecked, expanding loop would place loop inside loop with no end.
        content.Template("loop", """{ "name": "Loop", "children": [ { "template": "loop" } ] }""");
        content.Scene("S", """[ { "template": "loop" } ]""");
        using var host = content.Host();

        var ex = Assert.Throws<ContentException>(() => host.LoadScene("S"));
        Assert.Contains("contains itself", ex.Message);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    public void Names_from_data_cannot_leave_the_content_folder(string name)
    {
        using var host = content.Host();
        // Asking for a template or a text answers with false or null, while loading a scene
        // throws, and with the not-found type rather than ContentException.
        Assert.False(host.World.Content.TemplateExists(name));
        Assert.Null(host.World.Content.LoadText(name));
        Assert.Throws<SceneNotFoundException>(() => host.LoadScene(name));
    }

    [Fact]
    public void An_unknown_scene_names_the_known_ones_and_leaves_the_world_as_it_was()
    {
        content.Scene("Real", """[ { "name": "Keeper" } ]""");
        using var host = content.Host();
        host.LoadScene("Real");

        var ex = Assert.Throws<SceneNotFoundException>(() => host.LoadScene("Imaginary"));

        Assert.Contains("Unknown scene 'Imaginary'", ex.Message);
        Assert.Contains("Real", ex.Message);
        Assert.NotNull(host.World.Find("Keeper"));
    }

    [Fact]
    public void A_scene_that_fails_while_building_leaves_the_loaded_scene_in_place()
    {
        content.Scene("Good", """[ { "name": "Keeper" } ]""");
        // The JSON is well formed and its component type known, so the fault surfaces only when
        // target is resolved.
        content.Scene("Dangling", """[ { "name": "A", "components": [ { "type": "Sampler", "target": "Nowhere" } ] } ]""");
        using var host = content.Host();
        host.LoadScene("Good");

        Assert.Throws<ContentException>(() => host.LoadScene("Dangling"));

        Assert.NotNull(host.World.Find("Keeper"));
        // Good is still the only loaded scene, so the failed one has neither joined it nor taken
        // its place.
        Assert.Equal(["Good"], host.World.Scenes.Loaded.Select(s => s.Name));
    }

    [Fact]
    public void Text_resources_are_read_by_name()
    {
        content.Write("text/default_data.json", """{"level":1}""");
        using var host = content.Host();
        // The name goes without folder and extension: default_data is found at
        // text/default_data.json. A missing text gives null and no exception.
        Assert.Equal("""{"level":1}""", host.World.Content.LoadText("default_data"));
        Assert.Null(host.World.Content.LoadText("missing"));
    }
}
