/*
 * Pins the layout ContentFormatter gives to JSON text: where it breaks lines, what it keeps as
 * written, where comments end up and how broken input is refused. Valid input is formatted a
 * second time, since a text already in the format may not change again.
 */
using Duskwend.Engine.Content;
using Duskwend.Engine.Content.Json;

namespace Duskwend.Engine.Tests.Content;

public sealed class ContentFormatterTests
{
    [Fact]
    public void Objects_break_over_lines_and_number_arrays_stay_on_one_whatever_their_length()
    {
        // The input ends its object with a trailing comma, which is accepted and dropped, and
        // 1.0e0 must come out as typed, not as 1.
        var formatted = ContentFormatter.Format("""
            {"name":"Hero","position":[0,1.5,-2],"scale":1.0e0,"tags":["a","b"],
             "keys":[[0,10,0,0],[0.25,-10,0,0]],"empty":{},"none":[],"long":[0,1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20,21,22,23,24,25,26,27,28,29,30,31,32,33,34,35],
             "child":{"on":true,"at":null},}
            """, "t.json");

        // The raw literal takes its line endings from the source file, so they are normalised to
        // the \n that the formatter writes.
        Assert.Equal("""
            {
              "name": "Hero",
              "position": [0, 1.5, -2],
              "scale": 1.0e0,
              "tags": ["a", "b"],
              "keys": [
                [0, 10, 0, 0],
                [0.25, -10, 0, 0]
              ],
              "empty": {},
              "none": [],
              "long": [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31, 32, 33, 34, 35],
              "child": {
                "on": true,
                "at": null
              }
            }

            """.ReplaceLineEndings("\n"), formatted);
        Assert.Equal(formatted, ContentFormatter.Format(formatted, "t.json"));
    }

    [Fact]
    public void A_list_of_text_too_long_for_a_line_is_broken_and_strings_keep_their_escapes()
    {
        // Twelve quoted entries of 15 or 16 characters with their separators make 204 characters,
        // enough to force one entry a line.
        var words = string.Join(", ", Enumerable.Range(0, 12).Select(i => $"\"word number {i}\""));
        var formatted = ContentFormatter.Format($$"""{ "say": "a \"quote\" \u00e9", "words": [{{words}}] }""", "t.json");

        Assert.Contains("\"say\": \"a \\\"quote\\\" \\u00e9\"", formatted, StringComparison.Ordinal);
        Assert.Contains("\"words\": [\n    \"word number 0\",\n    \"word number 1\",", formatted, StringComparison.Ordinal);
        Assert.Equal(formatted, ContentFormatter.Format(formatted, "t.json"));
    }

    [Fact]
    public void Comments_stay_with_the_value_they_precede_or_end_the_line_of()
    {
        var formatted = ContentFormatter.Format("""
            // the file's note
            { /* leading */ "a": 1, // after a
              "b": [1, 2], "c": [ "x", // why x
                "y" ]
              // closing note
            }
            """, "t.json");

        // The block comment gets a line of its own, and the comment after "x" forces the short
        // list c to break, while b stays whole.
        Assert.Equal("""
            // the file's note
            {
              /* leading */
              "a": 1, // after a
              "b": [1, 2],
              "c": [
                "x", // why x
                "y"
              ]
              // closing note
            }

            """.ReplaceLineEndings("\n"), formatted);
        Assert.Equal(formatted, ContentFormatter.Format(formatted, "t.json"));
    }

    [Theory]
    [InlineData("{ \"a\": [1, 2 }", "line 1")]
    [InlineData("{\n  \"a\": 1\n  \"b\": 2\n}", "line 3")]
    [InlineData("{ \"a\": tru }", "'tru' is not a value")]
    public void Broken_text_is_refused_with_the_file_and_line(string json, string expected)
    {
        var ex = Assert.Throws<ContentException>(() => ContentFormatter.Format(json, "t.json"));

        Assert.StartsWith("t.json: not valid JSON", ex.Message, StringComparison.Ordinal);
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
    }
}
