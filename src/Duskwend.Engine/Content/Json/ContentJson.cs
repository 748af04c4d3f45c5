using System.Text.Json;

namespace Duskwend.Engine.Content.Json;

/// <summary>
/// The JSON dialect of every content file (comments and trailing commas allowed) and the one place a
/// file's text becomes a document, so a syntax fault reads the same whatever the format.
/// </summary>
public static class ContentJson
{
    /// <summary>Options that accept comments and trailing commas, as the content files may use both.</summary>
    public static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Parses a content file's text; a syntax fault becomes a <see cref="ContentException"/> naming the file and line.</summary>
    public static JsonDocument Parse(string json, string file)
    {
        try
        {
            return JsonDocument.Parse(json, Options);
        }
        catch (JsonException ex)
        {
            throw new ContentException(SyntaxError(file, ex));
        }
    }

    /// <summary>Parses a content file's text; a syntax fault is added to the errors and gives null.</summary>
    public static JsonDocument? TryParse(string json, string file, List<ContentError> errors)
    {
        try
        {
            return JsonDocument.Parse(json, Options);
        }
        catch (JsonException ex)
        {
            errors.Add(SyntaxError(file, ex));
            return null;
        }
    }

    /// <summary>Reads and parses a file from disk; a missing, unreadable or broken file is added to the errors and gives null.</summary>
    public static JsonDocument? ReadFile(string path, string file, List<ContentError> errors)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.Add(new ContentError(file, "", "", $"cannot be read: {ex.Message}"));
            return null;
        }

        return TryParse(text, file, errors);
    }

    /// <summary>Keys that hold a note for the reader of the file, never a value.</summary>
    public static bool IsComment(string key) => key.StartsWith("//", StringComparison.Ordinal) || key == "$comment";

    private static ContentError SyntaxError(string file, JsonException ex) =>
        new(file, "", "", $"not valid JSON (line {ex.LineNumber + 1}): {ex.Message}");
}
