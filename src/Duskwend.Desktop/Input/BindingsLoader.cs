using System.Text.Json;
using Raylib_cs;

namespace Duskwend.Desktop.Input;

/// <summary>The result of reading a bindings file: the bindings to use and any faults found.</summary>
internal sealed record BindingsLoadResult(InputBindings Bindings, IReadOnlyList<string> Errors, bool UsedDefaults);

/// <summary>
/// Reads content/input/bindings.json. Every fault is reported with the file and the entry; a file with any
/// fault is not used at all (half a set of controls is worse than the defaults), and the built-in defaults
/// take its place.
/// </summary>
internal static class BindingsLoader
{
    public const string RelativePath = "input/bindings.json";

    public static BindingsLoadResult Load(string path, string displayName)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new BindingsLoadResult(InputBindings.Defaults, [$"{displayName}: cannot be read ({ex.Message})"], true);
        }

        return Parse(text, displayName);
    }

    public static BindingsLoadResult Parse(string json, string file)
    {
        var errors = new List<string>();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            return new BindingsLoadResult(InputBindings.Defaults, [$"{file}: not valid JSON (line {ex.LineNumber + 1}): {ex.Message}"], true);
        }

        using (document)
        {
            var bindings = Read(document.RootElement, file, errors);
            return errors.Count == 0 && bindings is not null
                ? new BindingsLoadResult(bindings, [], false)
                : new BindingsLoadResult(InputBindings.Defaults, errors, true);
        }
    }

    private static InputBindings? Read(JsonElement root, string file, List<string> errors)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            errors.Add($"{file}: expected an object with \"sticks\", \"actions\" and \"axes\"");
            return null;
        }

        var defaults = InputBindings.Defaults;
        var deadZone = defaults.DeadZone;
        var threshold = defaults.TriggerThreshold;
        var sticks = new List<StickBinding>();
        var actions = new List<ActionBinding>();
        var axes = new List<AxisBinding>();
        foreach (var property in root.EnumerateObject())
        {
            switch (property.Name)
            {
                case "deadZone":
                    deadZone = Number(property.Value, 0f, 0.9f, $"{file}: deadZone", errors) ?? deadZone;
                    break;
                case "triggerThreshold":
                    threshold = Number(property.Value, 0.05f, 0.95f, $"{file}: triggerThreshold", errors) ?? threshold;
                    break;
                case "sticks":
                    ReadList(property.Value, file, "sticks", errors, (e, where) => ReadStick(e, where, errors), sticks);
                    break;
                case "actions":
                    ReadList(property.Value, file, "actions", errors, (e, where) => ReadAction(e, where, errors), actions);
                    break;
                case "axes":
                    ReadList(property.Value, file, "axes", errors, (e, where) => ReadAxis(e, where, errors), axes);
                    break;
                default:
                    if (!property.Name.StartsWith("//", StringComparison.Ordinal))
                    {
                        errors.Add($"{file}: unknown key '{property.Name}'; expected deadZone, triggerThreshold, sticks, actions, axes");
                    }

                    break;
            }
        }

        // Every name the game reads must be bound, so a typo cannot silently take a control away.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in sticks)
        {
            Unique(s.AxisX, file, errors, names);
            Unique(s.AxisY, file, errors, names);
        }

        foreach (var a in actions)
        {
            Unique(a.Name, file, errors, names);
        }

        foreach (var a in axes)
        {
            Unique(a.Name, file, errors, names);
        }

        foreach (var s in defaults.Sticks)
        {
            Required(s.AxisX, file, errors, names);
            Required(s.AxisY, file, errors, names);
        }

        foreach (var a in defaults.Actions)
        {
            Required(a.Name, file, errors, names);
        }

        return new InputBindings(deadZone, threshold, sticks, actions, axes);
    }

    private static void Unique(string name, string file, List<string> errors, HashSet<string> names)
    {
        if (!names.Add(name))
        {
            errors.Add($"{file}: '{name}' is bound twice");
        }
    }

    private static void Required(string name, string file, List<string> errors, HashSet<string> names)
    {
        if (!names.Contains(name))
        {
            errors.Add($"{file}: '{name}' is missing; the game reads it");
        }
    }

    private static void ReadList<T>(JsonElement value, string file, string key, List<string> errors, Func<JsonElement, string, T?> read, List<T> into)
        where T : class
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            errors.Add($"{file}: {key}: expected a list");
            return;
        }

        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            var where = $"{file}: {key}[{i}]";
            if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
            {
                where += $" '{n.GetString()}'";
            }

            if (item.ValueKind != JsonValueKind.Object)
            {
                errors.Add($"{where}: expected an object");
            }
            else if (read(item, where) is { } parsed)
            {
                into.Add(parsed);
            }

            i++;
        }
    }

    private static ActionBinding? ReadAction(JsonElement e, string where, List<string> errors)
    {
        Known(e, where, errors, "name", "keys", "mouse", "gamepad");
        var name = Text(e, "name", where, errors);
        var keys = Names<KeyboardKey>(e, "keys", where, errors, IsKey);
        var mouse = Names<MouseButton>(e, "mouse", where, errors, static _ => true);
        var pad = Names<PadButton>(e, "gamepad", where, errors, static _ => true);
        return name is null ? null : new ActionBinding(name, keys, mouse, pad);
    }

    private static StickBinding? ReadStick(JsonElement e, string where, List<string> errors)
    {
        Known(e, where, errors, "x", "y", "gamepad", "left", "right", "up", "down");
        var x = Text(e, "x", where, errors);
        var y = Text(e, "y", where, errors);
        var pad = PadStick.None;
        if (e.TryGetProperty("gamepad", out var padElement))
        {
            pad = Parse<PadStick>(padElement, $"{where}: gamepad", errors, static _ => true) ?? PadStick.None;
        }

        var left = Names<KeyboardKey>(e, "left", where, errors, IsKey);
        var right = Names<KeyboardKey>(e, "right", where, errors, IsKey);
        var up = Names<KeyboardKey>(e, "up", where, errors, IsKey);
        var down = Names<KeyboardKey>(e, "down", where, errors, IsKey);
        return x is null || y is null ? null : new StickBinding(x, y, pad, left, right, up, down);
    }

    private static AxisBinding? ReadAxis(JsonElement e, string where, List<string> errors)
    {
        Known(e, where, errors, "name", "gamepad");
        var name = Text(e, "name", where, errors);
        if (!e.TryGetProperty("gamepad", out var padElement))
        {
            errors.Add($"{where}: needs \"gamepad\" (LeftTrigger or RightTrigger)");
            return null;
        }

        var axis = Parse<PadAxis>(padElement, $"{where}: gamepad", errors, static _ => true);
        return name is null || axis is null ? null : new AxisBinding(name, axis.Value);
    }

    private static void Known(JsonElement e, string where, List<string> errors, params string[] keys)
    {
        foreach (var property in e.EnumerateObject())
        {
            if (Array.IndexOf(keys, property.Name) < 0 && !property.Name.StartsWith("//", StringComparison.Ordinal))
            {
                errors.Add($"{where}: unknown key '{property.Name}'; expected {string.Join(", ", keys)}");
            }
        }
    }

    private static string? Text(JsonElement e, string key, string where, List<string> errors)
    {
        if (e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s)
        {
            return s;
        }

        errors.Add($"{where}: needs \"{key}\" (a name)");
        return null;
    }

    private static float? Number(JsonElement v, float min, float max, string where, List<string> errors)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && f >= min && f <= max)
        {
            return f;
        }

        errors.Add($"{where}: expected a number from {min} to {max}");
        return null;
    }

    private static T[] Names<T>(JsonElement e, string key, string where, List<string> errors, Func<T, bool> allowed)
        where T : struct, Enum
    {
        if (!e.TryGetProperty(key, out var list))
        {
            return [];
        }

        if (list.ValueKind != JsonValueKind.Array)
        {
            errors.Add($"{where}: {key}: expected a list of names");
            return [];
        }

        var result = new List<T>();
        foreach (var item in list.EnumerateArray())
        {
            if (Parse(item, $"{where}: {key}", errors, allowed) is { } value)
            {
                result.Add(value);
            }
        }

        return result.ToArray();
    }

    private static T? Parse<T>(JsonElement item, string where, List<string> errors, Func<T, bool> allowed)
        where T : struct, Enum
    {
        var text = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
        // Enum.TryParse also takes numbers; a binding is a name or it is a mistake.
        if (text is { Length: > 0 } && !char.IsDigit(text[0]) && text[0] != '-' &&
            Enum.TryParse<T>(text, ignoreCase: true, out var value) && Enum.IsDefined(value) && allowed(value))
        {
            return value;
        }

        errors.Add($"{where}: unknown {Kind<T>()} '{(text ?? item.ToString())}'");
        return null;
    }

    private static bool IsKey(KeyboardKey key) => key != KeyboardKey.Null;

    private static string Kind<T>() => typeof(T) == typeof(KeyboardKey) ? "key" :
        typeof(T) == typeof(MouseButton) ? "mouse button" :
        typeof(T) == typeof(PadButton) ? "gamepad button" :
        typeof(T) == typeof(PadStick) ? "stick (Left, Right or None)" : "gamepad axis (LeftTrigger or RightTrigger)";
}
