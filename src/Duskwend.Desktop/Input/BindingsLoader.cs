/*
 * Turns the bindings JSON into an InputBindings, or falls back to the built-in defaults with a
 * list of messages. Load reads the file and passes its text to Parse, which has DefinitionReader
 * fill a BindingsDefinition. The definition classes mirror the JSON and carry the rules, as
 * attributes and CheckContent methods. Parse copies them into the binding records only when the
 * error list is empty, and its null-forgiving operators depend on that.
 */
using Duskwend.Engine.Content;
using Duskwend.Engine.Content.Json;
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

    /// <summary>
    /// The path is only used to open the file; messages carry displayName. A missing file raises an
    /// IOException subtype, so it also yields the defaults with one error. Exceptions of other
    /// kinds pass through to the caller.
    /// </summary>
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
        var errors = new List<ContentError>();
        var read = DefinitionReader.TryRead<BindingsDefinition>(json, file, errors);
        // One error is enough to drop the whole file, even if a definition was read. UsedDefaults
        // is set on this path whatever the number of messages.
        if (read is null || errors.Count > 0)
        {
            var messages = new string[errors.Count];
            for (var i = 0; i < messages.Length; i++)
            {
                messages[i] = errors[i].ToString();
            }

            return new BindingsLoadResult(InputBindings.Defaults, messages, true);
        }

        var sticks = new List<StickBinding>(read.sticks.Count);
        foreach (var s in read.sticks)
        {
            // The four key arrays share one type, so a swapped pair would still compile; keep them
            // in the record's order: left, right, up, down.
            sticks.Add(new StickBinding(s.x!, s.y!, s.gamepad, s.left, s.right, s.up, s.down));
        }

        var actions = new List<ActionBinding>(read.actions.Count);
        foreach (var a in read.actions)
        {
            actions.Add(new ActionBinding(a.name!, a.keys, a.mouse, a.gamepad));
        }

        var axes = new List<AxisBinding>(read.axes.Count);
        foreach (var a in read.axes)
        {
            // Value throws on null; the Required attribute on the field is what rules that out
            // here.
            axes.Add(new AxisBinding(a.name!, a.gamepad!.Value));
        }

        return new BindingsLoadResult(new InputBindings(read.deadZone, read.triggerThreshold, sticks, actions, axes), [], false);
    }
}

/// <summary>content/input/bindings.json as written.</summary>
internal sealed class BindingsDefinition : IContentCheck
{
    /// <summary>
    /// Starts from the built-in value, so a file that leaves it out keeps 0.2.
    /// </summary>
    [Range(0, 0.9)]
    public float deadZone = InputBindings.Defaults.DeadZone;

    [Range(0.05, 0.95)]
    public float triggerThreshold = InputBindings.Defaults.TriggerThreshold;

    /// <summary>
    /// These start empty, not with the defaults, so a file that leaves out its sticks fails the
    /// check on MoveX and the other stick axes.
    /// </summary>
    public List<StickDefinition> sticks = [];
    public List<ActionDefinition> actions = [];
    public List<AxisDefinition> axes = [];

    /// <summary>Every name the game reads must be bound, so a typo cannot silently take a control away.</summary>
    public void CheckContent(ContentCheck check)
    {
        // One set serves sticks, actions and axes, so a name may appear once across all three. The
        // comparison is ordinal: "attack" does not stand in for "Attack".
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in sticks)
        {
            Unique(s.x, check, names);
            Unique(s.y, check, names);
        }

        foreach (var a in actions)
        {
            Unique(a.name, check, names);
        }

        foreach (var a in axes)
        {
            Unique(a.name, check, names);
        }

        // Runs after all the file's names are gathered. The built-in table doubles as the list of
        // required names, so an action added there must also be added to the file.
        var defaults = InputBindings.Defaults;
        foreach (var s in defaults.Sticks)
        {
            Bound(s.AxisX, check, names);
            Bound(s.AxisY, check, names);
        }

        foreach (var a in defaults.Actions)
        {
            Bound(a.Name, check, names);
        }
    }

    private static void Unique(string? name, ContentCheck check, HashSet<string> names)
    {
        // Add returns false for a name already in the set. A null name is skipped, as the Required
        // attributes cover it.
        if (name is not null && !names.Add(name))
        {
            check.Error("", $"'{name}' is bound twice");
        }
    }

    private static void Bound(string name, ContentCheck check, HashSet<string> names)
    {
        if (!names.Contains(name))
        {
            check.Error("", $"'{name}' is missing; the game reads it");
        }
    }

    /// <summary>Raylib's "no key" is a name the file may not bind.</summary>
    internal static void NoNullKey(KeyboardKey[] keys, string field, ContentCheck check)
    {
        for (var i = 0; i < keys.Length; i++)
        {
            // The index goes into the field name, so a Null in second place under left is reported
            // at left[1].
            if (keys[i] == KeyboardKey.Null)
            {
                check.Error($"{field}[{i}]", "Null is no key");
            }
        }
    }
}

internal sealed class StickDefinition : IContentCheck
{
    [Required(Message = "needs the name of its x axis")]
    public string? x;

    [Required(Message = "needs the name of its y axis")]
    public string? y;

    /// <summary>
    /// A stick may be driven by keys alone: without this entry it stays None, and any key list left
    /// out stays empty.
    /// </summary>
    public PadStick gamepad = PadStick.None;
    public KeyboardKey[] left = [];
    public KeyboardKey[] right = [];
    public KeyboardKey[] up = [];
    public KeyboardKey[] down = [];

    public void CheckContent(ContentCheck check)
    {
        BindingsDefinition.NoNullKey(left, nameof(left), check);
        BindingsDefinition.NoNullKey(right, nameof(right), check);
        BindingsDefinition.NoNullKey(up, nameof(up), check);
        BindingsDefinition.NoNullKey(down, nameof(down), check);
    }
}

internal sealed class ActionDefinition : IContentCheck
{
    [Required(Message = "needs the name of its action")]
    public string? name;

    public KeyboardKey[] keys = [];
    public MouseButton[] mouse = [];
    public PadButton[] gamepad = [];

    /// <summary>
    /// Only the keys need this check, since Null is a value of KeyboardKey.
    /// </summary>
    public void CheckContent(ContentCheck check) => BindingsDefinition.NoNullKey(keys, nameof(keys), check);
}

internal sealed class AxisDefinition
{
    [Required(Message = "needs the name of its axis")]
    public string? name;

    /// <summary>
    /// Nullable so that a missing entry can be told apart; a plain enum would quietly become
    /// LeftTrigger, its zero value.
    /// </summary>
    [Required(Message = "needs \"gamepad\" (LeftTrigger or RightTrigger)")]
    public PadAxis? gamepad;
}
