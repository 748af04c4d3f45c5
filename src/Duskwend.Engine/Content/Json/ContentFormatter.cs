/*
 * Reformats JSON text in two passes: the nested parser turns it into a tree of nodes, then the
 * write methods walk that tree into a string builder. The nodes hold slices of the source text, so
 * keys, values and comments come out as written and only white space, commas and the placing of
 * comments are decided anew. The parser's methods share one position that moves forward, so the
 * order of calls is the grammar. Value does not accept a comment in front of it, so comments are
 * collected before each call. A syntax fault ends the parse before any output is built.
 */
using System.Text;

namespace Duskwend.Engine.Content.Json;

/// <summary>
/// Writes content JSON the way a person reads it: two-space indentation, arrays of only numbers (vectors,
/// colours, keys) on one line, short arrays of plain values on one line, objects and other arrays broken
/// over lines. Numbers and strings keep the exact text they were written with (a float is never
/// re-spelled), // and /* */ comments stay with the value they precede or end the line of, and trailing
/// commas are dropped. Formatting formatted text changes nothing.
/// </summary>
public static class ContentFormatter
{
    /// <summary>The widest a line of plain values may grow before its array is broken over lines.</summary>
    public const int LineWidth = 100;

    /// <summary>Formats a file's text; a syntax fault is a <see cref="ContentException"/> naming the file and line.</summary>
    public static string Format(string json, string file)
    {
        var parser = new Parser(json, file);
        var leading = parser.Comments();
        var root = parser.Value();
        // The comments had to be read before the root existed, so they are attached to it
        // afterwards.
        root.Leading.InsertRange(0, leading);
        var after = parser.Comments();
        parser.End();
        // Starts with a quarter more room than the input, 1250 characters for 1000, since
        // indentation tends to lengthen the text; the builder still grows if that is too little.
        var output = new StringBuilder(json.Length + json.Length / 4);
        WriteLeading(output, root.Leading, 0);
        Write(output, root, 0, 0);
        WriteTrailing(output, root.Trailing);
        // Comments after the root each get a line of their own, even one that shared the root's
        // last line.
        foreach (var comment in after)
        {
            output.Append('\n').Append(comment.Text);
        }

        return output.Append('\n').ToString();
    }

    /// <summary>
    /// The caller has already written the indentation and any key, so the first line starts where
    /// the output stands. The indent places the closing bracket and, two deeper, the items; the
    /// column is where the value starts, which Inline needs to measure the line.
    /// </summary>
    private static void Write(StringBuilder output, Node node, int indent, int column)
    {
        switch (node.Kind)
        {
            case NodeKind.Scalar:
                output.Append(node.Text);
                break;
            // An empty container that holds only comments must miss this case, or they would be
            // lost. It falls to the default, which gives them lines of their own between the
            // brackets.
            case NodeKind.Array when node.Items.Count == 0 && node.Closing.Count == 0:
                output.Append("[]");
                break;
            case NodeKind.Object when node.Items.Count == 0 && node.Closing.Count == 0:
                output.Append("{}");
                break;
            case NodeKind.Array when Inline(node, column):
                output.Append('[');
                for (var i = 0; i < node.Items.Count; i++)
                {
                    // Writing the text alone is enough here, because Inline has refused arrays
                    // with nested containers or commented items.
                    output.Append(i == 0 ? "" : ", ").Append(node.Items[i].Text);
                }

                output.Append(']');
                break;
            default:
                var isObject = node.Kind == NodeKind.Object;
                output.Append(isObject ? '{' : '[');
                var inner = indent + 2;
                for (var i = 0; i < node.Items.Count; i++)
                {
                    var item = node.Items[i];
                    output.Append('\n');
                    WriteLeading(output, item.Leading, inner);
                    output.Append(' ', inner);
                    var start = output.Length;
                    if (isObject)
                    {
                        output.Append(item.Key).Append(": ");
                    }

                    // Adds the length of the key just written to the indentation: at inner 2, the
                    // key "a" with its quotes, colon and space takes 5 characters, so the value
                    // starts at column 7.
                    Write(output, item, inner, inner + output.Length - start);
                    if (i < node.Items.Count - 1)
                    {
                        // The comma goes before the trailing comments, since after a // comment it
                        // would become part of that comment. The last item gets none, which is how
                        // trailing commas disappear.
                        output.Append(',');
                    }

                    WriteTrailing(output, item.Trailing);
                }

                foreach (var comment in node.Closing)
                {
                    output.Append('\n').Append(' ', inner).Append(comment.Text);
                }

                output.Append('\n').Append(' ', indent).Append(isObject ? '}' : ']');
                break;
        }
    }

    /// <summary>Numbers alone always share a line; other plain values do while the line stays short.</summary>
    private static bool Inline(Node array, int column)
    {
        var numbersOnly = true;
        // The 2 stands for the brackets. Each item then adds its text and 2 for a separator, the
        // last one included, so the sum is 2 above the array's real end: at column 7, ["ab", "cd"]
        // counts 7 + 2 + 6 + 6 = 21 and ends at 19.
        var width = column + 2;
        foreach (var item in array.Items)
        {
            // A nested container or a commented item forces the broken layout, even among numbers;
            // a // comment inside a shared line would swallow the items after it.
            if (item.Kind != NodeKind.Scalar || item.Leading.Count > 0 || item.Trailing.Count > 0)
            {
                return false;
            }

            numbersOnly &= item.IsNumber;
            width += item.Text.Length + 2;
        }

        return array.Closing.Count == 0 && (numbersOnly || width <= LineWidth);
    }

    private static void WriteLeading(StringBuilder output, List<Comment> comments, int indent)
    {
        foreach (var comment in comments)
        {
            output.Append(' ', indent).Append(comment.Text).Append('\n');
        }
    }

    /// <summary>
    /// Must be the last thing written on a line, because a // comment runs to the line's end.
    /// </summary>
    private static void WriteTrailing(StringBuilder output, List<Comment> comments)
    {
        foreach (var comment in comments)
        {
            output.Append(' ').Append(comment.Text);
        }
    }

    private enum NodeKind
    {
        Scalar,
        Array,
        Object,
    }

    /// <summary>
    /// The text includes the comment marks. EndsLine is true when something precedes the comment on
    /// its line, whether or not more follows it.
    /// </summary>
    private sealed record Comment(string Text, bool EndsLine);

    private sealed class Node(NodeKind kind)
    {
        public NodeKind Kind { get; } = kind;

        /// <summary>
        /// The scalar's source text, quotes included; empty for arrays and objects.
        /// </summary>
        public string Text { get; init; } = "";

        /// <summary>
        /// The quoted key as written, empty for the root and for array items. Container sets it
        /// after the value has been parsed.
        /// </summary>
        public string Key { get; set; } = "";

        public bool IsNumber { get; init; }

        public List<Node> Items { get; } = [];

        public List<Comment> Leading { get; } = [];

        /// <summary>Comments written after the value on its own line.</summary>
        public List<Comment> Trailing { get; } = [];

        /// <summary>Comments after the last item, before the closing bracket.</summary>
        public List<Comment> Closing { get; } = [];
    }

    private sealed class Parser(string text, string file)
    {
        /// <summary>
        /// Index of the next unread character. It can pass the end of the text by one when a string
        /// breaks off after a backslash, so checks use &gt;= rather than equality.
        /// </summary>
        private int position;

        public Node Value()
        {
            SkipSpace();
            if (position >= text.Length)
            {
                throw Fault("the file ends where a value should be");
            }

            return text[position] switch
            {
                '{' => Container(NodeKind.Object, '}'),
                '[' => Container(NodeKind.Array, ']'),
                '"' => new Node(NodeKind.Scalar) { Text = String() },
                _ => Bare(),
            };
        }

        /// <summary>The comments from here to the next token; each knows whether it sat at the end of a line with code.</summary>
        public List<Comment> Comments()
        {
            var result = new List<Comment>();
            while (true)
            {
                // Measured anew for each comment, from the token or comment before it. A //
                // comment stops ahead of its line break, so whatever follows it counts as being on
                // a new line.
                var lineBreak = SkipSpace();
                if (position + 1 >= text.Length || text[position] != '/' || (text[position + 1] != '/' && text[position + 1] != '*'))
                {
                    return result;
                }

                var start = position;
                if (text[position + 1] == '/')
                {
                    while (position < text.Length && text[position] is not ('\n' or '\r'))
                    {
                        position++;
                    }
                }
                else
                {
                    var end = text.IndexOf("*/", position + 2, StringComparison.Ordinal);
                    if (end < 0)
                    {
                        throw Fault("a /* comment is never closed");
                    }

                    position = end + 2;
                }

                // Trimming keeps spaces at the end of a // comment out of the output. A comment at
                // the very start of the text has nothing before it, so it never counts as ending a
                // line.
                result.Add(new Comment(text[start..position].TrimEnd(), !lineBreak && start > 0));
            }
        }

        public void End()
        {
            SkipSpace();
            if (position < text.Length)
            {
                throw Fault($"unexpected '{text[position]}' after the end of the document");
            }
        }

        /// <summary>
        /// Expects the position on the opening bracket and leaves it after the closing one. Pending
        /// holds the comments that have no owner yet: they lead into the next item, or go to
        /// Closing if the bracket comes first.
        /// </summary>
        private Node Container(NodeKind kind, char close)
        {
            var node = new Node(kind);
            position++;
            var pending = Comments();
            while (true)
            {
                SkipSpace();
                if (position >= text.Length)
                {
                    throw Fault($"a '{(kind == NodeKind.Object ? '{' : '[')}' is never closed");
                }

                // Checked at the top of each round, so it accepts both an empty container and a
                // comma before the bracket. In [,] the comma reaches Value instead and is a fault.
                if (text[position] == close)
                {
                    position++;
                    node.Closing.AddRange(pending);
                    return node;
                }

                string key = "";
                if (kind == NodeKind.Object)
                {
                    if (text[position] != '"')
                    {
                        throw Fault("expected a key in quotes");
                    }

                    key = String();
                    SkipSpace();
                    Expect(':');
                    // Comments between the colon and the value join those before the key, so they
                    // are written above the whole entry.
                    pending.AddRange(Comments());
                }

                var item = Value();
                item.Key = key;
                item.Leading.AddRange(pending);
                var after = Comments();
                SkipSpace();
                var comma = position < text.Length && text[position] == ',';
                if (comma)
                {
                    position++;
                    // Comments on both sides of the comma are judged together, so in "1, // a" the
                    // comment still belongs to the 1.
                    after.AddRange(Comments());
                }
                else if (position >= text.Length || text[position] != close)
                {
                    throw Fault($"expected ',' or '{close}'");
                }

                // A comment that ends the item's own line belongs to it; the rest lead into the next item.
                pending = [];
                foreach (var comment in after)
                {
                    (comment.EndsLine && pending.Count == 0 ? item.Trailing : pending).Add(comment);
                }

                node.Items.Add(item);
            }
        }

        private string String()
        {
            var start = position++;
            while (position < text.Length && text[position] != '"')
            {
                // A backslash takes the next character with it, so \" does not end the string.
                position += text[position] == '\\' ? 2 : 1;
            }

            if (position >= text.Length)
            {
                throw Fault("a string is never closed");
            }

            position++;
            return text[start..position];
        }

        private Node Bare()
        {
            var start = position;
            while (position < text.Length && (char.IsAsciiLetterOrDigit(text[position]) || text[position] is '-' or '+' or '.'))
            {
                position++;
            }

            var word = text[start..position];
            if (word.Length == 0)
            {
                throw Fault($"unexpected '{text[position]}'");
            }

            // Any word but these three must parse as a number. The parsed value is discarded and
            // the word itself kept, so 1.50 stays 1.50.
            var isNumber = word is not ("true" or "false" or "null");
            if (isNumber && !double.TryParse(word, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _))
            {
                throw Fault($"'{word}' is not a value");
            }

            return new Node(NodeKind.Scalar) { Text = word, IsNumber = isNumber };
        }

        private void Expect(char c)
        {
            if (position >= text.Length || text[position] != c)
            {
                throw Fault($"expected '{c}'");
            }

            position++;
        }

        /// <summary>Skips white space; true when it crossed a line break.</summary>
        private bool SkipSpace()
        {
            var crossed = false;
            while (position < text.Length && char.IsWhiteSpace(text[position]))
            {
                // Counting only '\n' is enough for "\r\n" as well, since that pair contains one.
                crossed |= text[position] == '\n';
                position++;
            }

            return crossed;
        }

        private ContentException Fault(string message)
        {
            var line = 1;
            for (var i = 0; i < position && i < text.Length; i++)
            {
                line += text[i] == '\n' ? 1 : 0;
            }

            return new ContentException(new ContentError(file, "", "", $"not valid JSON (line {line}): {message}"));
        }
    }
}
