using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Duskwend.Engine.Diagnostics;

namespace Duskwend.Engine.Storage;

/// <summary>
/// A persistent key-value store of ints, floats and strings, kept in one JSON file in the data folder.
/// Written on <see cref="Save"/> and when the world closes, through <see cref="SafeFile"/>: a broken file is
/// set aside, never lost, and the last good copy is used in its place.
/// </summary>
public sealed class PreferenceStore
{
    private readonly string path;
    private readonly Log log;
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private bool dirty;

    internal PreferenceStore(string path, Log log)
    {
        this.path = path;
        this.log = log;
        Load();
    }

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    /// <summary>Where a broken preferences file found at start was set aside, or null when none was.</summary>
    public string? BrokenFileKeptAs { get; private set; }

    /// <summary>True when the file was missing or broken at start and its backup (the last good copy) was used.</summary>
    public bool RestoredFromBackup { get; private set; }

    /// <summary>What the player is told once when the file was broken at start, or null when it was not.</summary>
    public string? BrokenFileNotice => BrokenFileKeptAs is null
        ? null
        : RestoredFromBackup
            ? "Your settings file could not be read. It was kept aside, and the game uses its last good copy."
            : "Your settings file could not be read. It was kept aside, and the game starts with default settings.";

    /// <summary>True when the key holds a value of any kind.</summary>
    public bool HasKey(string key) => entries.ContainsKey(key);

    /// <summary>The int under key, or the fallback when missing or of another kind.</summary>
    public int GetInt(string key, int fallback = 0) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : fallback;

    /// <summary>The float under key, or the fallback when missing or of another kind.</summary>
    public float GetFloat(string key, float fallback = 0f) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : fallback;

    /// <summary>The string under key, or the fallback when missing or of another kind.</summary>
    public string GetString(string key, string fallback = "") =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : fallback;

    /// <summary>Stores an int.</summary>
    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    /// <summary>
    /// Stores a float. A value that is not a finite number (NaN, infinity) is refused with a log line and
    /// the key keeps what it had: the file could not hold it, and one such value would lose every key.
    /// </summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            log.Warning($"Preference '{key}' was not set: {value.ToString(CultureInfo.InvariantCulture)} is not a finite number.");
            return;
        }

        Set(key, new Entry(Kind.Float, 0, value, null));
    }

    /// <summary>Stores a string.</summary>
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0f, value));

    /// <summary>Removes a key.</summary>
    public void DeleteKey(string key) => dirty |= entries.Remove(key);

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        dirty |= entries.Count > 0;
        entries.Clear();
    }

    /// <summary>Writes the store to disk if anything changed.</summary>
    public void Save()
    {
        if (!dirty)
        {
            return;
        }

        var root = new JsonObject();
        foreach (var (key, entry) in entries)
        {
            root[key] = new JsonObject
            {
                ["type"] = entry.Kind.ToString().ToLowerInvariant(),
                ["value"] = entry.Kind switch
                {
                    Kind.Int => JsonValue.Create(entry.Int),
                    Kind.Float => JsonValue.Create(entry.Float),
                    _ => JsonValue.Create(entry.Text),
                },
            };
        }

        try
        {
            SafeFile.Write(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences could not be saved to {path}: {ex.Message}");
        }
    }

    private void Set(string key, Entry entry)
    {
        entries[key] = entry;
        dirty = true;
    }

    private void Load()
    {
        var loaded = SafeFile.Load(path, Parse, log, "Preferences file");
        BrokenFileKeptAs = loaded.BrokenKeptAs;
        RestoredFromBackup = loaded.Source == SafeFileSource.Backup;
        if (loaded.Value is null)
        {
            return;
        }

        foreach (var (key, entry) in loaded.Value)
        {
            entries[key] = entry;
        }

        // A restored backup is not yet the file on disk when it could not be written back; the next save writes it.
        dirty = RestoredFromBackup;
    }

    private static Dictionary<string, Entry> Parse(string text)
    {
        var read = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the file is not a JSON object");
        foreach (var (key, node) in root)
        {
            if (node is not JsonObject item || item["type"] is not JsonValue type || item["value"] is not JsonValue value)
            {
                throw new FormatException($"key '{key}' has no type and value");
            }

            read[key] = type.GetValue<string>() switch
            {
                "int" => new Entry(Kind.Int, value.GetValue<int>(), 0f, null),
                "float" => new Entry(Kind.Float, 0, value.GetValue<float>(), null),
                "string" => new Entry(Kind.String, 0, 0f, value.GetValue<string>()),
                var other => throw new FormatException($"key '{key}' has unknown type '{other}'"),
            };
        }

        return read;
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);
}
