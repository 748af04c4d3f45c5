/*
 * Covers reading JSON text into plain C# objects by field name, and writing them back. Paint,
 * Piece and Drawing carry the attributes that shape reading (another key, a shorthand, one value
 * for a list) and those that refuse values, while SaveRecord is read in lenient mode. Strict mode,
 * used when no mode is passed, treats unknown keys as faults; lenient mode skips them but still
 * checks value types. Faults are gathered and thrown together in one ContentException.
 */
using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Content.Json;

namespace Duskwend.Engine.Tests.Content;

public sealed class DefinitionReaderTests
{
    public enum Shape
    {
        Circle,
        Square,
    }

    public sealed class Paint
    {
        public string kind = "solid";
        public string color = "#000000";
    }

    /// <summary>
    /// Lets a bare string stand for the object: "#00ff00" fills color. Paint has no such attribute,
    /// so a bare string is refused there with "expected an object".
    /// </summary>
    [Shorthand(nameof(color))]
    public sealed class ShorthandPaint
    {
        public string kind = "solid";
        public string color = "#000000";
    }

    public sealed class Piece : IContentCheck
    {
        /// <summary>
        /// Judged by whether the key is present, since an absent shape would otherwise pass as
        /// Circle, the enum's zero value.
        /// </summary>
        [Required(Message = "a piece needs a shape")]
        public Shape shape;

        [Range(0, 1)]
        public float opacity = 1f;

        [ContentKey("at")]
        public Vector2 position;

        public Paint? paint;

        public ShorthandPaint? fill;

        /// <summary>
        /// A lone value is read as a list of one, so "round" gives ["round"].
        /// </summary>
        [OneOrMany]
        public List<string> tags = [];

        /// <summary>
        /// The element is itself a JSON array here, so nesting decides: [1, 2, 3] is one vector,
        /// [[0, 0, 0], [1, 1, 1]] is two.
        /// </summary>
        [OneOrMany]
        public List<Vector3> keys = [];

        /// <summary>
        /// Called once the whole text has been read without faults. The reader adds the path of the
        /// record, so only the field name is given here.
        /// </summary>
        public void CheckContent(ContentCheck check)
        {
            if (shape == Shape.Square && tags.Count == 0)
            {
                check.Error("tags", "a square needs a tag");
            }
        }
    }

    public sealed class Drawing
    {
        public int version = 1;
        public List<Piece> pieces = [];
        public Dictionary<string, int> counts = [];
    }

    [Fact]
    public void A_file_fills_every_kind_of_field_and_leaves_the_rest_at_their_defaults()
    {
        // The key "// note" passes strict reading, where "colour" would be a fault, and "circle"
        // matches Circle despite its case.
        var drawing = DefinitionReader.Read<Drawing>("""
            { "pieces": [ { "shape": "circle", "at": [1, 2], "paint": { "color": "#ff0000" }, "fill": "#00ff00",
                            "tags": "round", "keys": [1, 2, 3] },
                          { "shape": "Square", "tags": ["a", "b"], "keys": [[0, 0, 0], [1, 1, 1]], "// note": "ignored" } ],
              "counts": { "b": 2, "a": 1 } }
            """, "d.json");

        Assert.Equal(1, drawing.version);
        var first = drawing.pieces[0];
        Assert.Equal((Shape.Circle, new Vector2(1, 2), 1f), (first.shape, first.position, first.opacity));
        Assert.Equal(("solid", "#ff0000"), (first.paint!.kind, first.paint.color));
        Assert.Equal("#00ff00", first.fill!.color);
        Assert.Equal(["round"], first.tags);
        Assert.Equal([new Vector3(1, 2, 3)], first.keys);
        Assert.Equal(["a", "b"], drawing.pieces[1].tags);
        Assert.Equal(2, drawing.pieces[1].keys.Count);
        Assert.Equal(["b", "a"], drawing.counts.Keys);
    }

    [Fact]
    public void Every_fault_of_a_strict_file_is_listed_with_its_path_and_field()
    {
        var ex = Assert.Throws<ContentException>(() => DefinitionReader.Read<Drawing>("""
            { "version": 1.5, "colour": 3,
              "pieces": [ { "shape": "blob", "opacity": 2 }, { "at": [1] }, { "shape": "square", "paint": "red" } ],
              "counts": { "a": "x" } }
            """, "d.json"));

        // The order counts: faults follow the text, and a required field found missing comes after
        // the faults of the keys that are present. The last piece is a square without tags, yet
        // its CheckContent error is not in the list, because checks are held back when reading has
        // failed.
        Assert.Equal(
        [
            "d.json, field 'version': expected a whole number",
            "d.json, field 'colour': unknown key; expected one of: version, pieces, counts",
            "d.json: object 'pieces[0]', field 'shape': expected one of: Circle, Square",
            "d.json: object 'pieces[0]', field 'opacity': expected a value from 0 to 1",
            "d.json: object 'pieces[1]', field 'at': expected a list of 2 numbers",
            "d.json: object 'pieces[1]', field 'shape': a piece needs a shape",
            "d.json: object 'pieces[2]', field 'paint': expected an object",
            "d.json, field 'counts.a': expected a whole number",
        ], ex.Errors.Select(e => e.ToString()));
    }

    [Fact]
    public void Checks_run_after_reading_at_the_record_they_belong_to()
    {
        var ex = Assert.Throws<ContentException>(() => DefinitionReader.Read<Drawing>("""{ "pieces": [ { "shape": "circle" }, { "shape": "square" } ] }""", "d.json"));

        Assert.Equal("d.json: object 'pieces[1]', field 'tags': a square needs a tag", Assert.Single(ex.Errors).ToString());
    }

    [Fact]
    public void A_syntax_fault_names_the_file_and_line()
    {
        var ex = Assert.Throws<ContentException>(() => DefinitionReader.Read<Drawing>("{\n  \"version\": ", "d.json"));

        Assert.StartsWith("d.json: not valid JSON (line 2)", ex.Message, StringComparison.Ordinal);
    }

    public sealed class SaveRecord
    {
        public int moneyAmount;
        public int mapsUnlocked = 1;
        public bool betrayedVillage;
        public Dictionary<string, bool> skinsBought = new()
        {
            ["Default"] = true,
            ["Knight"] = false,
            ["Ranger"] = false,
            ["Rogue"] = false,
            ["Shadow"] = false,
        };
    }

    [Fact]
    public void A_lenient_record_ignores_unknown_keys_keeps_defaults_and_merges_its_dictionary()
    {
        var save = DefinitionReader.Read<SaveRecord>("""
            { "moneyAmount": 120, "goldenTicket": true, "skinsBought": { "Ranger": true, "Pirate": true, "Default": true } }
            """, "save.json", ReadMode.Lenient);

        Assert.Equal((120, 1, false), (save.moneyAmount, save.mapsUnlocked, save.betrayedVillage));
        // Keys already in the default dictionary keep their places and take the new values;
        // Pirate, which is new, goes to the end. Clearing the dictionary first would lose Knight,
        // Rogue and Shadow.
        Assert.Equal(["Default", "Knight", "Ranger", "Rogue", "Shadow", "Pirate"], save.skinsBought.Keys);
        Assert.Equal([true, false, true, false, false, true], save.skinsBought.Values);
    }

    [Fact]
    public void A_lenient_record_still_refuses_a_value_of_the_wrong_type()
    {
        var ex = Assert.Throws<ContentException>(() => DefinitionReader.Read<SaveRecord>("""{ "moneyAmount": "lots" }""", "save.json", ReadMode.Lenient));

        Assert.Equal("save.json, field 'moneyAmount': expected a whole number", Assert.Single(ex.Errors).ToString());
    }

    [Fact]
    public void A_record_is_written_compactly_in_field_order_and_reads_back_the_same()
    {
        var save = new SaveRecord { moneyAmount = 250, mapsUnlocked = 3, betrayedVillage = true };
        save.skinsBought["Rogue"] = true;
        save.skinsBought["Pirate"] = true;

        var text = DefinitionWriter.Write(save);

        Assert.Equal("""{"moneyAmount":250,"mapsUnlocked":3,"betrayedVillage":true,"skinsBought":{"Default":true,"Knight":false,"Ranger":false,"Rogue":true,"Shadow":false,"Pirate":true}}""", text);
        // Writing what was read must give the same text, which also shows that merging into the
        // defaults keeps the written order.
        Assert.Equal(text, DefinitionWriter.Write(DefinitionReader.Read<SaveRecord>(text, "save.json", ReadMode.Lenient)));
    }
}
