/*
 * Checks how a scene's grid, drawn in characters, becomes pieces under one grid object. A legend
 * maps characters to templates: area pieces merge into stretched rectangles, cell pieces are
 * placed one a cell. The tests write a scene beside the kit templates laid down by the
 * constructor, load it through a host and look at the world or at the errors. Columns run along x
 * from the left, and z grows upwards from the last line, as on a map.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Duskwend.Engine.Content;

namespace Duskwend.Engine.Tests.Content;

public sealed class GridPlanTests : IDisposable
{
    // Two-metre cells: floor and wall merge into rectangles, pillars stand one a cell on the floor, B is a bare mark.
    private const string Legend = """
        {
          ".": { "template": "kit/floor", "fill": "area" },
          "#": { "template": "kit/wall", "fill": "area", "height": 3 },
          "=": { "name": "Deck", "template": "kit/floor", "fill": "area", "position": [0, 1.5, 0] },
          "P": { "template": "kit/pillar", "under": "." },
          "B": { "under": "." }
        }
        """;

    private readonly ContentFolder content = new();

    /// <summary>
    /// xUnit builds the class anew for every test case, so each gets its own folder with these
    /// templates. Pieces are numbered from the template's name, as in Floor1, unless the legend
    /// gives one, as for Deck1.
    /// </summary>
    public GridPlanTests() => content
        .Template("kit/floor", """{ "name": "Floor", "components": [ { "type": "Sampler", "label": "floor" } ] }""")
        .Template("kit/wall", """{ "name": "Wall", "components": [ { "type": "Sampler", "label": "wall" } ] }""")
        .Template("kit/pillar", """{ "name": "Pillar", "components": [ { "type": "Sampler", "label": "pillar" } ] }""");

    public void Dispose() => content.Dispose();

    /// <summary>
    /// With cells of 2, the centre of a cell is at x = 2 * column - 1, and z counts likewise from
    /// the last line. In ".#" over ".." the left column merges to 2 x 4 around (1, 0, 2), and the
    /// cell left over becomes Floor2. P has "." under it, so the floor runs on beneath the pillar.
    /// A short line counts as blank on its right, and the empty last line adds no row.
    /// </summary>
    [Theory]
    [InlineData(new[] { ".." }, "Floor1 (2,0,1) x(4,1,2)")]
    [InlineData(new[] { "..", ".." }, "Floor1 (2,0,2) x(4,1,4)")]
    [InlineData(new[] { ".#", ".." }, "Floor1 (1,0,2) x(2,1,4); Floor2 (3,0,1) x(2,1,2); Wall1 (3,0,3) x(2,3,2)")]
    [InlineData(new[] { "P.", "##" }, "Floor1 (2,0,3) x(4,1,2); Wall1 (2,0,1) x(4,3,2); Pillar1 (1,0,3) x(1,1,1)")]
    [InlineData(new[] { " .", ".", "" }, "Floor1 (3,0,3) x(2,1,2); Floor2 (1,0,1) x(2,1,2)")]
    [InlineData(new[] { "B=" }, "Floor1 (1,0,1) x(2,1,2); Deck1 (3,1.5,1) x(2,1,2)")]
    public void A_grid_expands_into_merged_areas_and_one_piece_a_cell(string[] rows, string expected)
    {
        content.Write("scenes/G.scene.json", Scene(Rows(rows), "[]"));
        using var host = content.Host();

        host.LoadScene("G");

        Assert.Equal(expected, Describe(host.World.Find("Grid")!));
    }

    [Fact]
    public void Objects_stand_on_named_cells_and_the_plan_may_live_in_its_own_file()
    {
        // One line ends in \r\n and the others in \n; both must split alike, with no stray \r read
        // as a grid character.
        content
            .Write("grids/Yard.grid", "#P#\n.B.\r\n==.\n")
            .Write("scenes/Y.scene.json", $$"""
            { "scene": "Y",
              "grid": { "name": "Yard", "cell": 2, "origin": [10, 0, 0], "file": "Yard", "legend": {{Legend}} },
              "objects": [
                { "name": "Hero", "cell": "B", "position": [0, 1, 0.5] },
                { "name": "OnDeck", "cell": [2, 3] },
                { "name": "Free", "position": [1, 2, 3] }
              ] }
            """);
        using var host = content.Host();

        host.LoadScene("Y");

        Assert.Equal(new Vector3(13, 1, 3.5f), host.World.Find("Hero")!.Transform.Position);
        // Cells are given as [column, line] from 1, and the deck's height of 1.5 in the legend
        // carries over to what stands on it.
        Assert.Equal(new Vector3(13, 1.5f, 1), host.World.Find("OnDeck")!.Transform.Position);
        Assert.Equal(new Vector3(1, 2, 3), host.World.Find("Free")!.Transform.Position);
        Assert.Equal(new Vector3(13, 0, 5), host.World.Find("Yard/Pillar1")!.Transform.Position);
        Assert.Equal("pillar", host.World.Find("Yard/Pillar1")!.GetComponent<Sampler>()!.label);
    }

    [Theory]
    [InlineData("""["..", ".x."]""", "[]", "rows", "line 2, column 2 (file line 3, column 22): unknown character 'x'")]
    [InlineData("""[".\t"]""", "[]", "rows", "line 1, column 2: unknown character '\\t'")]
    [InlineData("""["B.", "PP"]""", """[ { "name": "E", "cell": "Q" } ]""", "cell", "no cell 'Q' in the grid")]
    [InlineData("""["B.", "PP"]""", """[ { "name": "E", "cell": "P" } ]""", "cell", "'P' is in the grid 2 times; name the cell by its [column, line]")]
    [InlineData("""["B.", "PP"]""", """[ { "name": "E", "cell": [3, 1] } ]""", "cell", "cell [3, 1] is outside the grid (2 columns, 2 lines)")]
    [InlineData("""["B."]""", """[ { "name": "E", "cell": "BB" } ]""", "cell", "expected a grid character")]
    [InlineData("""["B."]""", """[ { "name": "E", "children": [ { "name": "C", "cell": "B" } ] } ]""", "cell", "unknown object key")]
    [InlineData("[]", "[]", "rows", "the grid has no lines")]
    public void A_broken_grid_or_a_cell_that_names_nothing_is_reported_where_it_is(string rows, string objects, string field, string message)
    {
        content.Write("scenes/Bad.scene.json", Scene(rows, objects));
        using var host = content.Host();

        var error = Assert.Single(Assert.Throws<ContentException>(() => host.LoadScene("Bad")).Errors);

        Assert.Equal(("scenes/Bad.scene.json", field), (error.File, error.Field));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each body is the inside of the grid object. One matching error is enough, so a case may
    /// raise others as well.
    /// </summary>
    [Theory]
    [InlineData(""" "legend": { "ab": { "fill": "area" } }, "rows": ["."] """, "legend keys are single characters")]
    [InlineData(""" "legend": { ".": { "fill": "area" }, "P": { "under": "Q" } }, "rows": ["P"] """, "'Q' is not an area piece of the legend")]
    [InlineData(""" "legend": { ".": { "fill": "floor" } }, "rows": ["."] """, "expected \"area\"")]
    [InlineData(""" "legend": { ".": { "template": "kit/nope" } }, "rows": ["."] """, "unknown template 'kit/nope'")]
    [InlineData(""" "legend": { ".": { "template": "kit/floor" }, ",": { "template": "kit/floor" } }, "rows": [".,"] """, "both lay pieces named 'Floor'")]
    [InlineData(""" "legend": { "o": { "template": "kit/pillar", "height": 2 } }, "rows": ["o"] """, "\"height\" sizes area pieces")]
    [InlineData(""" "legend": { ".": { "template": "kit/floor", "fill": "area", "rotation": [0, 90, 0] } }, "rows": ["."] """, "are for cell pieces")]
    [InlineData(""" "legend": {}, "file": "Missing" """, "unknown grid file 'grids/Missing.grid'")]
    [InlineData(""" "legend": {}, "rows": ["."], "file": "Yard" """, "one of the two")]
    [InlineData(""" "legend": {}, "rows": ["."], "size": 2 """, "unknown grid key")]
    public void A_broken_legend_is_reported_with_its_key(string body, string message)
    {
        content.Write("scenes/Bad.scene.json", $$"""{ "scene": "Bad", "grid": { {{body}} }, "objects": [] }""");
        using var host = content.Host();

        var ex = Assert.Throws<ContentException>(() => host.LoadScene("Bad"));

        Assert.Contains(ex.Errors, e => e.Message.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void A_wrong_character_in_a_grid_file_names_that_file_and_a_scene_without_a_grid_refuses_cells()
    {
        content
            .Write("grids/Bad.grid", "..\n.?\n")
            .Write("scenes/F.scene.json", $$"""{ "scene": "F", "grid": { "file": "Bad", "legend": {{Legend}} }, "objects": [] }""")
            .Scene("N", """[ { "name": "E", "cell": "B" } ]""");
        using var host = content.Host();

        var inFile = Assert.Single(Assert.Throws<ContentException>(() => host.LoadScene("F")).Errors);
        var noGrid = Assert.Single(Assert.Throws<ContentException>(() => host.LoadScene("N")).Errors);

        // The error names the grid file with its own line and column, not the scene that uses it.
        Assert.Equal("grids/Bad.grid", inFile.File);
        Assert.StartsWith("line 2, column 2: unknown character '?'", inFile.Message, StringComparison.Ordinal);
        // Without a grid the fault belongs to the object asking for a cell, so its path is E.
        Assert.Equal(("E", "cell"), (noGrid.ObjectPath, noGrid.Field));
    }

    private static string Rows(string[] rows) => JsonSerializer.Serialize(rows);

    private static string Scene(string rows, string objects) => $$"""
        { "scene": "S",
          "grid": { "cell": 2,
            "rows": {{rows}},
            "legend": {{Legend}} },
          "objects": {{objects}} }
        """;

    /// <summary>
    /// Lists the children in order with name, position and scale. The invariant culture keeps 1.5
    /// from turning into 1,5 on some machines.
    /// </summary>
    private static string Describe(Duskwend.Engine.Core.SceneObject grid)
    {
        var parts = new List<string>();
        foreach (var child in grid.Transform.Children)
        {
            var p = child.Position;
            var s = child.LocalScale;
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{child.Object.Name} ({p.X},{p.Y},{p.Z}) x({s.X},{s.Y},{s.Z})"));
        }

        return string.Join("; ", parts);
    }
}
