/*
 * Turns a text ground plan into object definitions and cell positions. Parse is the way in: it
 * collects rows and legend, tests them against each other and creates a plan only when the grid
 * added no fault, so the instance methods work on checked data. Expand then lays the pieces, and
 * Locate finds the spot for a scene object that names a cell. Both use the same corner, centre and
 * floor-height helpers, so pieces and scene objects agree on where a cell is. Neither changes the
 * plan, so they can be called in any order.
 */
using System.Numerics;
using System.Text.Json;

namespace Duskwend.Engine.Content;

/// <summary>
/// A level's ground plan written as text, one character a cell, read from a scene's "grid" section. The
/// legend says what each character lays down: "area" pieces (floor, wall, water, pit) are merged into the
/// fewest rectangles and scaled over them, so a hall is one floor and a wall run is one box, which keeps
/// the physics world and the navigation bake small; "cell" pieces (pillars, torches, crates) stand one
/// on each cell. Lines run along +X; the first line is the far end (largest Z) and the last line's
/// first cell touches the origin. Scene objects may stand on a cell ("cell"), named by a character that
/// occurs once or by its [column, line], both counted from 1.
/// </summary>
internal sealed class GridPlan
{
    /// <summary>The extension of ground plans kept in their own file under grids/.</summary>
    public const string Extension = ".grid";

    private static readonly HashSet<string> GridKeys = ["name", "cell", "origin", "file", "rows", "legend"];
    /// <summary>
    /// Handed to ContentParser.ParseObject as keys to pass over, since ReadLegend reads them
    /// itself. A new entry key must be added here, or the parser reports it as unknown.
    /// </summary>
    private static readonly HashSet<string> EntryKeys = ["fill", "height", "under"];

    private readonly string name;
    private readonly float cell;
    private readonly Vector3 origin;
    private readonly List<string> rows;
    private readonly Dictionary<char, Entry> legend;
    /// <summary>
    /// The length of the longest row. Rows may differ in length, so a column below width can still
    /// lie past the end of a given row.
    /// </summary>
    private readonly int width;

    private GridPlan(string name, float cell, Vector3 origin, List<string> rows, Dictionary<char, Entry> legend)
    {
        this.name = name;
        this.cell = cell;
        this.origin = origin;
        this.rows = rows;
        this.legend = legend;
        foreach (var row in rows)
        {
            width = Math.Max(width, row.Length);
        }
    }

    /// <summary>Reads and checks a scene's grid section; null (with the faults added) when it cannot be used.</summary>
    public static GridPlan? Parse(ContentLibrary library, ContentParser parser, JsonElement grid, string file, string scenePath, List<ContentError> errors)
    {
        // This reader reports into the parser's list, so errors must be that same list; the counts
        // below would miss its faults otherwise.
        var values = parser.Values;
        if (grid.ValueKind != JsonValueKind.Object)
        {
            values.Error("grid", "", "expected an object with a \"legend\" and its \"rows\" (or the \"file\" that holds them)");
            return null;
        }

        // The list may already hold faults from elsewhere; comparing with this count tells whether
        // the grid added its own.
        var count = errors.Count;
        foreach (var property in grid.EnumerateObject())
        {
            if (!GridKeys.Contains(property.Name) && !Json.ContentJson.IsComment(property.Name))
            {
                values.Error("grid", property.Name, $"unknown grid key; expected one of: {string.Join(", ", GridKeys)}");
            }
        }

        var name = grid.TryGetProperty("name", out var nameElement) ? values.ReadString(nameElement, "grid", "name") ?? "Grid" : "Grid";
        var cell = 1f;
        if (grid.TryGetProperty("cell", out var cellElement) && values.ReadNumber(cellElement, "grid", "cell") is { } size)
        {
            if (size <= 0)
            {
                values.Error("grid", "cell", "the cell size is a length in metres above 0");
            }
            else
            {
                cell = (float)size;
            }
        }

        var origin = grid.TryGetProperty("origin", out var originElement) ? values.ReadVector3(originElement, "grid", "origin") ?? Vector3.Zero : Vector3.Zero;
        // Rows and legend are both read before either result is tested, so faults in the two are
        // reported together.
        var lines = ReadRows(library, values, grid, file, scenePath, out var rowsFile, out var fileLines);
        var legend = ReadLegend(parser, values, grid, name);
        // The count also catches faults that left usable values behind, such as an unknown key or
        // a cell size of 0. Going on with a faulty legend would make the check below report
        // characters whose entry was merely refused.
        if (lines is null || legend is null || errors.Count > count)
        {
            return null;
        }

        // Every character must mean something: a stray letter would otherwise be a silent hole in the level.
        for (var r = 0; r < lines.Count; r++)
        {
            for (var c = 0; c < lines[r].Length; c++)
            {
                var ch = lines[r][c];
                // A space is an empty cell and needs no legend entry.
                if (ch != ' ' && !legend.ContainsKey(ch))
                {
                    // For a grid file the row's own line and column already are those of the file.
                    // For inline rows, c is added to the column of the row's first character: a
                    // start of 10 and c of 3 give column 13.
                    var where = fileLines is null ? "" : $" (file line {fileLines[r].Line}, column {fileLines[r].Column + c})";
                    errors.Add(new ContentError(rowsFile, "grid", "rows",
                        $"line {r + 1}, column {c + 1}{where}: unknown character '{Printable(ch)}'; the legend has: {string.Join(" ", legend.Keys)}"));
                }
            }
        }

        return errors.Count > count ? null : new GridPlan(name, cell, origin, lines, legend);
    }

    /// <summary>The pieces the plan lays down, as one parent object holding them all.</summary>
    public ObjectDefinition Expand(string file)
    {
        // The parent gets no position; the origin is already part of its children's positions.
        var parent = new ObjectDefinition { File = file, Path = name, Name = name };
        var used = new bool[rows.Count, width];
        foreach (var entry in legend.Values)
        {
            // A character can be a bare marker, there for Locate to find or to carry an "under",
            // with nothing of its own to lay down.
            if (!entry.HasPiece)
            {
                continue;
            }

            // Counts an entry's pieces from 1 in reading order and becomes part of their names, so
            // a cell added early in the plan renumbers that entry's later pieces.
            var number = 0;
            if (entry.Area)
            {
                // Cleared for each area entry because a cell can belong to more than one: an area
                // character with an "under" is covered by its own boxes and by those of the area
                // beneath.
                Array.Clear(used);
                for (var r = 0; r < rows.Count; r++)
                {
                    for (var c = 0; c < width; c++)
                    {
                        // A box starts at the first free cell in reading order, grows as wide as
                        // it can, then as deep as that full width allows. With the lines "....",
                        // "....", "..##", the character '.' gives a 4 by 2 box and then a 2 by 1
                        // box.
                        if (used[r, c] || !Covers(entry, r, c))
                        {
                            continue;
                        }

                        var w = 1;
                        // A neighbour may already belong to a box begun on a line above: with "#."
                        // over "..", the box in the second column reaches down, so the run on the
                        // second line stops after one cell.
                        while (c + w < width && !used[r, c + w] && Covers(entry, r, c + w))
                        {
                            w++;
                        }

                        var h = 1;
                        while (r + h < rows.Count && RunCovered(entry, used, r + h, c, w))
                        {
                            h++;
                        }

                        for (var y = r; y < r + h; y++)
                        {
                            for (var x = c; x < c + w; x++)
                            {
                                used[y, x] = true;
                            }
                        }

                        // Z is taken off because later lines lie at smaller Z. With cell 2, origin
                        // 0 and three lines, a box 4 wide and 2 deep from the first cell has its
                        // corner at (0, 0, 6) and its centre at (4, 0, 4), and is scaled to 8 by 4
                        // on the ground.
                        var centre = Corner(c, r) + new Vector3(w * cell / 2, 0, -h * cell / 2);
                        // The piece's own position shifts the box from its centre. Rotation is
                        // null because ReadLegend refuses one on area pieces.
                        parent.Children.Add(Place(entry, ++number, centre + (entry.Piece.Position ?? Vector3.Zero), null, new Vector3(w * cell, entry.Height, h * cell)));
                    }
                }
            }
            else
            {
                for (var r = 0; r < rows.Count; r++)
                {
                    // Bounded by the row's own length, since short rows are not padded to width.
                    for (var c = 0; c < rows[r].Length; c++)
                    {
                        if (rows[r][c] == entry.Key)
                        {
                            // The piece stands at the height of the floor beneath, and its own
                            // position is an offset from there.
                            var at = CellCentre(c, r) + new Vector3(0, FloorHeight(entry), 0) + (entry.Piece.Position ?? Vector3.Zero);
                            parent.Children.Add(Place(entry, ++number, at, entry.Piece.Rotation, entry.Piece.Scale));
                        }
                    }
                }
            }
        }

        return parent;
    }

    /// <summary>The centre of a cell on its floor, or why the cell names nothing.</summary>
    public Vector3? Locate(CellRef at, out string? error)
    {
        error = null;
        int column, line;
        if (at.Mark is { } mark)
        {
            var found = 0;
            (column, line) = (0, 0);
            for (var r = 0; r < rows.Count; r++)
            {
                for (var c = 0; c < rows[r].Length; c++)
                {
                    // The scan goes on after the first hit so the message can give the full count;
                    // found++ lets the first hit alone set the position.
                    if (rows[r][c] == mark && found++ == 0)
                    {
                        (column, line) = (c + 1, r + 1);
                    }
                }
            }

            if (found != 1)
            {
                error = found == 0
                    ? $"no cell '{Printable(mark)}' in the grid"
                    : $"'{Printable(mark)}' is in the grid {found} times; name the cell by its [column, line]";
                return null;
            }
        }
        else
        {
            (column, line) = (at.Column, at.Line);
            // The bounds use the longest row, so a cell past the end of a short row is accepted
            // and read below as a space.
            if (line < 1 || line > rows.Count || column < 1 || column > width)
            {
                error = $"cell [{column}, {line}] is outside the grid ({width} columns, {rows.Count} lines)";
                return null;
            }
        }

        var row = rows[line - 1];
        var ch = column - 1 < row.Length ? row[column - 1] : ' ';
        var height = legend.TryGetValue(ch, out var entry) ? FloorHeight(entry) : 0f;
        // CellCentre counts from 0, hence the steps down by one. With cell 2, origin 0 and four
        // lines, [3, 1] gives (5, 0, 7) before the height is added.
        return CellCentre(column - 1, line - 1) + new Vector3(0, height, 0);
    }

    /// <summary>
    /// Gets the lines from the one source the grid names. rowsFile tells which file a bad character
    /// is reported against: the scene's or the separate grid file.
    /// </summary>
    private static List<string>? ReadRows(ContentLibrary library, Json.JsonValues values, JsonElement grid, string file, string scenePath,
        out string rowsFile, out (int Line, int Column)[]? fileLines)
    {
        rowsFile = file;
        fileLines = null;
        var hasRows = grid.TryGetProperty("rows", out var rowsElement);
        var hasFile = grid.TryGetProperty("file", out var fileElement);
        // Equal means both or neither, and in both cases there is no single source to read.
        if (hasRows == hasFile)
        {
            values.Error("grid", "rows", "a grid gives its \"rows\" or the \"file\" under grids/ that holds them (one of the two)");
            return null;
        }

        var lines = new List<string>();
        if (hasFile)
        {
            var gridName = values.ReadString(fileElement, "grid", "file");
            var path = gridName is null ? null : library.ResolveFile($"grids/{gridName}{Extension}");
            if (path is null || !File.Exists(path))
            {
                values.Error("grid", "file", $"unknown grid file 'grids/{gridName}{Extension}'");
                return null;
            }

            rowsFile = $"grids/{gridName}{Extension}";
            // The file can be locked, or vanish after the Exists test, so the read itself is
            // guarded too.
            try
            {
                foreach (var line in File.ReadAllLines(path))
                {
                    lines.Add(line.TrimEnd('\r'));
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                values.Error("grid", "file", $"{rowsFile} cannot be read: {ex.Message}");
                return null;
            }
        }
        else
        {
            if (rowsElement.ValueKind != JsonValueKind.Array)
            {
                values.Error("grid", "rows", "expected a list of text lines");
                return null;
            }

            foreach (var row in rowsElement.EnumerateArray())
            {
                lines.Add(values.ReadString(row, "grid", "rows") ?? "");
            }

            // Searched before blank lines are dropped. That drop takes lines off the end, so the
            // indexes of those that stay still match.
            fileLines = FindInFile(scenePath, lines);
        }

        // Depth is counted up from the last line, so two blank lines left at the end would push
        // the whole level two cells along +Z. Blank lines higher up are kept, as they hold their
        // place in the count.
        while (lines.Count > 0 && lines[^1].Trim().Length == 0)
        {
            lines.RemoveAt(lines.Count - 1);
        }

        if (lines.Count == 0)
        {
            values.Error("grid", hasFile ? "file" : "rows", "the grid has no lines");
            return null;
        }

        return lines;
    }

    /// <summary>Where each inline row sits in the scene file, so a fault can be found with the editor's line and column.</summary>
    private static (int Line, int Column)[]? FindInFile(string scenePath, List<string> lines)
    {
        string text;
        try
        {
            // Reads the scene file again as plain text, because a JsonElement does not tell where
            // it stood. A failure costs the extra position in a message and nothing more, so it is
            // not reported.
            text = File.ReadAllText(scenePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        var at = text.IndexOf("\"rows\"", StringComparison.Ordinal);
        if (at < 0)
        {
            return null;
        }

        var result = new (int, int)[lines.Count];
        // counted marks how far newlines have been counted. It moves forward with the hits, so the
        // count does not start from the top for each row.
        var (line, counted) = (1, 0);
        for (var i = 0; i < lines.Count; i++)
        {
            // Rows holding escapes are not found as written; the grid's own line and column still name the cell.
            var found = text.IndexOf('"' + lines[i] + '"', at + 1, StringComparison.Ordinal);
            // One row that is not found gives up on all, since the search for the next would have
            // no sure place to start.
            if (found < 0)
            {
                return null;
            }

            for (; counted < found; counted++)
            {
                line += text[counted] == '\n' ? 1 : 0;
            }

            // found is the index of the opening quote; one step makes it a column counted from 1
            // and another passes the quote. With 8 spaces before the quote, the row's first
            // character is in column 10. On the file's first line LastIndexOf gives -1, which
            // makes the line start 0.
            result[i] = (line, found - (text.LastIndexOf('\n', found) + 1) + 2);
            // Lands on the closing quote. The next search starts one further, so that quote is not
            // taken for an opening one, and equal rows are found one after the other.
            at = found + lines[i].Length + 1;
        }

        return result;
    }

    /// <summary>
    /// Null comes back just when there is no legend object. Faulty entries are reported and then
    /// skipped or kept, so the map alone does not show that the legend is sound; Parse looks at the
    /// error count for that.
    /// </summary>
    private static Dictionary<char, Entry>? ReadLegend(ContentParser parser, Json.JsonValues values, JsonElement grid, string gridName)
    {
        if (!grid.TryGetProperty("legend", out var legendElement) || legendElement.ValueKind != JsonValueKind.Object)
        {
            values.Error("grid", "legend", "expected a legend: an object from each character to the piece it lays down");
            return null;
        }

        var legend = new Dictionary<char, Entry>();
        // Maps a piece name to the character that took it first, for the duplicate-name fault.
        var names = new Dictionary<string, char>(StringComparer.Ordinal);
        foreach (var property in legendElement.EnumerateObject())
        {
            if (Json.ContentJson.IsComment(property.Name))
            {
                continue;
            }

            var field = $"legend '{property.Name}'";
            if (property.Name.Length != 1)
            {
                values.Error("grid", field, "legend keys are single characters");
                continue;
            }

            var key = property.Name[0];
            var value = property.Value;
            if (value.ValueKind != JsonValueKind.Object)
            {
                values.Error("grid", field, "expected an object: a piece like a scene object, with \"fill\", \"height\" and \"under\"");
                continue;
            }

            // Parsed as an object below the grid, with an empty chain because no template is being
            // read around it. The default name "Cell" lets a bare marker go without a name.
            var piece = parser.ParseObject(value, gridName, [], EntryKeys, "Cell");
            if (piece is null)
            {
                continue;
            }

            // An entry without "fill" is a cell piece.
            var area = false;
            if (value.TryGetProperty("fill", out var fill))
            {
                var text = values.ReadString(fill, "grid", $"{field}.fill");
                if (text is not ("area" or "cell"))
                {
                    values.Error("grid", $"{field}.fill", "expected \"area\" (merged and scaled over its cells) or \"cell\" (one on each cell)");
                }

                area = text == "area";
            }

            // Becomes the box's Y scale as it stands, not multiplied by the cell size; an area
            // piece that gives no height gets 1.
            var height = 1f;
            if (value.TryGetProperty("height", out var heightElement) && values.ReadNumber(heightElement, "grid", $"{field}.height") is { } h)
            {
                height = (float)h;
            }

            char? under = null;
            if (value.TryGetProperty("under", out var underElement))
            {
                var text = values.ReadString(underElement, "grid", $"{field}.under");
                if (text is { Length: 1 })
                {
                    under = text[0];
                }
                else
                {
                    values.Error("grid", $"{field}.under", "expected the one character of an area piece laid under this cell");
                }
            }

            // Settings that one fill would drop are refused, so a plan never looks other than it reads.
            if (!area && value.TryGetProperty("height", out _))
            {
                values.Error("grid", $"{field}.height", "\"height\" sizes area pieces; a cell piece takes a \"scale\"");
            }

            if (area && (piece.Rotation is not null || piece.Scale is not null))
            {
                values.Error("grid", field, "an area piece lies along the grid and is sized by its cells and \"height\"; \"rotation\" and \"scale\" are for cell pieces");
            }

            var entry = new Entry(key, piece, area, height, under);
            // Bare markers are left out, so several can share the default name. Two pieces of one
            // name would both be numbered from 1 and give two objects called, say, Wall1.
            if (entry.HasPiece && !names.TryAdd(piece.Name!, key))
            {
                values.Error("grid", field, $"'{names[piece.Name!]}' and '{Printable(key)}' both lay pieces named '{piece.Name}'; give one a \"name\"");
            }

            legend[key] = entry;
        }

        // Runs after the whole legend is read, since "under" may name a character listed further
        // down. Only one step is allowed, because Covers and FloorHeight look no deeper. A
        // character that names itself is refused as well, as it then has an "under" of its own.
        foreach (var entry in legend.Values)
        {
            if (entry.Under is { } under && (!legend.TryGetValue(under, out var below) || !below.Area || below.Under is not null))
            {
                values.Error("grid", $"legend '{entry.Key}'.under", $"'{Printable(under)}' is not an area piece of the legend (one with \"fill\": \"area\" and no \"under\" of its own)");
            }
        }

        return legend;
    }

    /// <summary>
    /// True where the entry lies on the cell, as the character itself or as the "under" of the
    /// character there. With a torch 'T' whose "under" is '.', the floor of '.' runs on below the
    /// torch uncut. Cells past the end of a short row are not covered.
    /// </summary>
    private bool Covers(Entry entry, int r, int c)
    {
        var row = rows[r];
        if (c >= row.Length)
        {
            return false;
        }

        var ch = row[c];
        return ch == entry.Key || (legend.TryGetValue(ch, out var own) && own.Under == entry.Key);
    }

    /// <summary>
    /// One cell that fails refuses the whole line, which keeps the box a rectangle.
    /// </summary>
    private bool RunCovered(Entry entry, bool[,] used, int r, int c, int w)
    {
        for (var x = c; x < c + w; x++)
        {
            if (used[r, x] || !Covers(entry, r, x))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// An area piece is its own floor, a cell piece takes that of its "under", and without one the
    /// result is 0. The value is the Y of the floor piece's position in the legend; its "height"
    /// plays no part. A floor at [0, 0.5, 0] lifts a torch above it by 0.5.
    /// </summary>
    private float FloorHeight(Entry entry)
    {
        var floor = entry.Area ? entry : entry.Under is { } under && legend.TryGetValue(under, out var below) ? below : null;
        return floor?.Piece.Position?.Y ?? 0f;
    }

    /// <summary>
    /// The cell's corner at its smallest X and largest Z, with column and row counted from 0. For
    /// three rows, cell 2 and origin 0, row 0 starts at Z 6 and row 2 at Z 2, so the last row ends
    /// at Z 0.
    /// </summary>
    private Vector3 Corner(int column, int row) => origin + new Vector3(column * cell, 0, (rows.Count - row) * cell);

    private Vector3 CellCentre(int column, int row) => Corner(column, row) + new Vector3(cell / 2, 0, -cell / 2);

    /// <summary>
    /// Makes one numbered copy of a legend piece. Position, rotation and scale come from the caller
    /// in place of the piece's, so the piece's own offset must already be in the position.
    /// </summary>
    private ObjectDefinition Place(Entry entry, int number, Vector3 position, Quaternion? rotation, Vector3? scale)
    {
        var piece = entry.Piece;
        var pieceName = $"{piece.Name}{number}";
        var def = new ObjectDefinition
        {
            File = piece.File,
            Path = $"{name}/{pieceName}",
            Name = pieceName,
            Template = piece.Template,
            TemplateName = piece.TemplateName,
            Tag = piece.Tag,
            Layer = piece.Layer,
            Active = piece.Active,
            Position = position,
            Rotation = rotation,
            Scale = scale,
        };
        // The lists are new but their items are the legend's own, shared by the copies of the
        // piece, so a change to a component or child definition in one copy shows in the others.
        def.Components.AddRange(piece.Components);
        def.Children.AddRange(piece.Children);
        def.Overrides.AddRange(piece.Overrides);
        return def;
    }

    /// <summary>
    /// A tab would not be visible in a message, so it is written out as an escape.
    /// </summary>
    private static string Printable(char ch) => ch == '\t' ? "\\t" : ch.ToString();

    private sealed record Entry(char Key, ObjectDefinition Piece, bool Area, float Height, char? Under)
    {
        /// <summary>
        /// A tag, layer or position alone does not count, as such an entry has nothing to build.
        /// </summary>
        public bool HasPiece => Piece.Template is not null || Piece.Components.Count > 0 || Piece.Children.Count > 0;
    }
}
