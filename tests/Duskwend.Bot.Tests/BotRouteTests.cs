/*
 * Checks the reader of bot routes from three sides: the shipped files, one inline route that uses
 * many features, and a table of broken ones. Parse feeds JSON text to BotRoute.Parse, while the
 * shipped and missing files go through BotRoute.Load. Both report problems by adding to the
 * caller's error list and returning null, so the tests look at the route and the list together.
 */
using Duskwend.Bot.Campaign;
using Duskwend.Engine.Content;

namespace Duskwend.Bot.Tests;

/// <summary>The routes' data files: every shipped one reads cleanly, and a broken one says where it is wrong.</summary>
public sealed class BotRouteTests
{
    private const string File = "bot/Yard.bot.json";

    /// <summary>
    /// The text is read as the route of scene "Yard", so a sample must name that scene unless the
    /// mismatch is what it tests.
    /// </summary>
    private static (BotRoute? Route, List<ContentError> Errors) Parse(string json)
    {
        var errors = new List<ContentError>();
        return (BotRoute.Parse(json, File, "Yard", errors), errors);
    }

    [Fact]
    public void Every_shipped_route_reads_cleanly_and_walks_a_scene_that_exists()
    {
        var root = TrainingArena.Content.Root;
        var scenes = TrainingArena.Content.SceneNames();
        var files = Directory.GetFiles(Path.Combine(root, BotRoute.Folder), "*" + BotRoute.Extension);
        // Without this an empty folder would pass, since the loop below would check nothing.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            // Cuts the whole route extension, so "Yard.bot.json" gives "Yard";
            // Path.GetFileNameWithoutExtension would drop only ".json" and leave "Yard.bot".
            var scene = Path.GetFileName(file)[..^BotRoute.Extension.Length];
            var errors = new List<ContentError>();
            var route = BotRoute.Load(root, scene, errors);

            // Load returns null for a bad route, so the collected errors become the failure
            // message.
            Assert.True(route is not null, string.Join("; ", errors));
            Assert.Contains(scene, scenes);
            Assert.NotEmpty(route.Steps);
        }
    }

    [Fact]
    public void A_route_reads_its_steps_with_their_defaults_and_choices()
    {
        var (route, errors) = Parse("""
            {
              "scene": "Yard",
              "fighter": { "defaultFoeReach": 2, "tradeAfter": 1.5, "guardFlinchers": true, "moreWallLayers": ["Default"] },
              "steps": [
                { "do": "walk", "to": [1, 0, 2] },
                { "do": "rest", "bonfire": "Fire", "buy": ["HealthUpgrade"] },
                { "do": "press", "button": "Choice/Fix", "when": { "reservoir": "fix" }, "until": { "hidden": "Choice" } },
                { "do": "key", "action": "Interact", "object": "Lever", "until": { "text": "ToDo", "contains": "3/3" } }
              ]
            }
            """);

        Assert.Empty(errors);
        Assert.Equal(2f, route!.Fighter.defaultFoeReach);
        Assert.Equal(1.5f, route.Fighter.tradeAfter);
        Assert.True(route.Fighter.guardFlinchers);
        Assert.Equal(["Default"], route.Fighter.moreWallLayers);
        Assert.Equal([BotStepKind.Walk, BotStepKind.Rest, BotStepKind.Press, BotStepKind.Key], route.Steps.Select(s => s.Kind));
        Assert.Equal(new System.Numerics.Vector3(1, 0, 2), route.Steps[0].To);
        // The walk step says nothing about fighting, so this is the default.
        Assert.True(route.Steps[0].Fight);
        Assert.Equal(["HealthUpgrade"], route.Steps[1].Buy);
        Assert.Equal("fix", route.Steps[2].When["reservoir"]);
        Assert.Equal(new BotCondition(BotConditionKind.Text, "ToDo", "3/3"), route.Steps[3].Until);
    }

    /// <summary>
    /// Each row holds the JSON, the path of the faulty step, the field and a fragment of the
    /// message. Steps count from zero: in the row with "near": -1 the first walk is valid, so the
    /// error sits at steps[1]. A key inside a nested object is joined with a dot, as in until.glows
    /// or fighter.reach.
    /// </summary>
    [Theory]
    [InlineData("""{ "scene": "Other", "steps": [] }""", "", "scene", "the route of 'Yard'")]
    [InlineData("""{ "scene": "Yard" }""", "", "steps", "missing")]
    [InlineData("""{ "scene": "Yard", "steps": [], "speed": 2 }""", "", "speed", "unknown key")]
    [InlineData("""{ "scene": "Yard", "steps": [{ "do": "fly" }] }""", "steps[0]", "do", "'fly' is not a step")]
    [InlineData("""{ "scene": "Yard", "steps": [{ "do": "walk" }] }""", "steps[0]", "to", "needs \"to\"")]
    [InlineData("""{ "scene": "Yard", "steps": [{ "do": "walk", "to": [1, 2] }] }""", "steps[0]", "to", "three numbers")]
    [InlineData("""{ "scene": "Yard", "steps": [{ "do": "walk", "to": [0, 0, 1] }, { "do": "walk", "to": [0, 0, 2], "near": -1 }] }""", "steps[1]", "near", "above 0")]
    [InlineData("""{ "scene": "Yard", "steps": [{ "do": "walk", "to": [0, 0, 1], "bonfire": "Fire" }] }""", "steps[0]", "bonfire", "unknown key for a walk step")]
    [InlineData("""{ "scene": "Yard", "steps": [{ "do": "wait" }] }""", "steps[0]", "until", "never ends")]
    [InlineData("""{ "scene": "Yard", "steps": [{ "do": "wait", "until": { "glows": "Fire" } }] }""", "steps[0]", "until.glows", "unknown condition")]
    [InlineData("""{ "scene": "Yard", "steps": [{ "do": "wait", "until": { "shown": "A", "contains": "x" } }] }""", "steps[0]", "until.contains", "goes with \"text\"")]
    [InlineData("""{ "scene": "Yard", "steps": [{ "do": "key", "until": { "seconds": 1 } }] }""", "steps[0]", "action", "the action to press")]
    [InlineData("""{ "scene": "Yard", "steps": [{ "do": "press" }] }""", "steps[0]", "button", "missing")]
    [InlineData("""{ "scene": "Yard", "steps": [{ "do": "press", "button": "B", "when": { "reservoir": 1 } }] }""", "steps[0]", "when.reservoir", "as text")]
    [InlineData("""{ "scene": "Yard", "fighter": { "reach": 2 }, "steps": [] }""", "", "fighter.reach", "unknown setting")]
    [InlineData("""{ "scene": "Yard", "fighter": { "guardFlinchers": 1 }, "steps": [] }""", "", "fighter.guardFlinchers", "true or false")]
    [InlineData("""{ "scene": "Yard", "steps": [{ "do": "fight", "pull": "Grunt" }] }""", "steps[0]", "pull", "goes with \"hold\"")]
    [InlineData("""{ "scene": "Yard", "steps": [ """, "", "", "")]
    public void A_broken_route_is_refused_naming_the_file_the_step_and_the_field(string json, string step, string field, string says)
    {
        var (route, errors) = Parse(json);

        Assert.Null(route);
        // Exactly one error is allowed, so a single mistake must not set off follow-up reports.
        var error = Assert.Single(errors);
        Assert.Equal(File, error.File);
        Assert.Equal(step, error.ObjectPath);
        Assert.Equal(field, error.Field);
        // Only a fragment is compared, so the rest of the message can be reworded without breaking
        // the row.
        Assert.Contains(says, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_scene_without_a_route_is_named_as_the_break_in_the_chain()
    {
        var errors = new List<ContentError>();

        // A missing file must come back as null plus one error, not as an exception. The error
        // names the path relative to the content root, with a forward slash on every platform.
        Assert.Null(BotRoute.Load(TrainingArena.Content.Root, "NoSuchPlace", errors));
        Assert.Equal("bot/NoSuchPlace.bot.json", Assert.Single(errors).File);
    }
}
