using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Duskwend.Engine.Content;
using Duskwend.Engine.Content.Json;

namespace Duskwend.Bot.Campaign;

/// <summary>What a step of a level's route asks the bot to do.</summary>
public enum BotStepKind
{
    /// <summary>Walk to a point or an object, fighting what comes at him on the way.</summary>
    Walk,

    /// <summary>Press (or hold) one of the player's actions, after walking up to something, until a condition holds.</summary>
    Key,

    /// <summary>Click an on-screen button with the pointer, by its object's name or path.</summary>
    Press,

    /// <summary>Fight until no living foe stands within a radius of a point.</summary>
    Fight,

    /// <summary>Walk to a bonfire, rest there (buying what the step lists), and stand up again.</summary>
    Rest,

    /// <summary>Walk into a level exit and take it, through its button or the end-of-level screen.</summary>
    Exit,

    /// <summary>Stand still until a condition holds.</summary>
    Wait,
}

/// <summary>What a condition of a step looks at.</summary>
public enum BotConditionKind
{
    /// <summary>Never holds: the step ends another way.</summary>
    None,

    /// <summary>The named scene is the active one.</summary>
    Scene,

    /// <summary>The named object is on screen: active and not faded out.</summary>
    Shown,

    /// <summary>The named object is not on screen.</summary>
    Hidden,

    /// <summary>The named label's text contains a piece of text.</summary>
    Text,

    /// <summary>The named object is gone: destroyed, hidden or never there.</summary>
    Gone,

    /// <summary>The named object's health is spent (or the object is gone).</summary>
    Dead,

    /// <summary>The step has run this many game seconds.</summary>
    Seconds,
}

/// <summary>When a step is done, as a player would see it on the screen.</summary>
public sealed record BotCondition(BotConditionKind Kind, string Name = "", string Contains = "", float Seconds = 0f)
{
    /// <summary>A condition that never holds.</summary>
    public static readonly BotCondition Never = new(BotConditionKind.None);

    /// <inheritdoc />
    public override string ToString() => Kind switch
    {
        BotConditionKind.None => "nothing",
        BotConditionKind.Text => $"text of {Name} contains \"{Contains}\"",
        BotConditionKind.Seconds => $"{Seconds:0.#} s",
        _ => $"{Kind.ToString().ToLowerInvariant()} {Name}",
    };
}

/// <summary>One step of a level's route.</summary>
public sealed class BotStep
{
    /// <summary>Its place in the file's list, from 0.</summary>
    public int Index { get; init; }

    /// <summary>What to do.</summary>
    public BotStepKind Kind { get; init; }

    /// <summary>A point to walk to or fight round, or null.</summary>
    public Vector3? To { get; init; }

    /// <summary>An object to walk to, rest at, take, or a button to click (name or path), or empty.</summary>
    public string Target { get; init; } = "";

    /// <summary>How close counts as there, in metres on the ground.</summary>
    public float Near { get; init; } = 1.2f;

    /// <summary>The player's action of a key step ("Interact", "Attack", "Block", ...).</summary>
    public string Action { get; init; } = "";

    /// <summary>A key step holds its action down instead of tapping it.</summary>
    public bool Hold { get; init; }

    /// <summary>Seconds between taps of a key step or clicks of a press step.</summary>
    public float Every { get; init; } = 0.25f;

    /// <summary>The fighter answers foes during the step (off for the training ground's lessons).</summary>
    public bool Fight { get; init; } = true;

    /// <summary>
    /// A fight step that holds its point (a doorway, a stair): between foes he goes back there rather than
    /// after the next, and it ends once none within the radius is coming for him.
    /// </summary>
    public bool HoldGround { get; init; }

    /// <summary>A foe a held fight draws to its point first: walked up to until it comes for him, then led back.</summary>
    public string Pull { get; init; } = "";

    /// <summary>The radius of a fight step.</summary>
    public float Radius { get; init; } = 12f;

    /// <summary>Buttons of the upgrade page pressed in order while resting.</summary>
    public IReadOnlyList<string> Buy { get; init; } = [];

    /// <summary>When the step is done (besides its own end, such as arriving).</summary>
    public BotCondition Until { get; init; } = BotCondition.Never;

    /// <summary>The bot's choices the step needs, e.g. reservoir = fix; the step is skipped otherwise.</summary>
    public IReadOnlyDictionary<string, string> When { get; init; } = new Dictionary<string, string>();

    /// <summary>After a death the route goes on from here (as it does from the step after a rest).</summary>
    public bool Resume { get; init; }

    /// <summary>Game seconds the step may take before the run fails.</summary>
    public float Timeout { get; init; } = 600f;

    /// <summary>A few words for the log: what the step is.</summary>
    public string Describe()
    {
        var what = Kind.ToString().ToLowerInvariant();
        var where = Target.Length > 0 ? Target : To is { } p ? string.Create(CultureInfo.InvariantCulture, $"({p.X:0.#}, {p.Y:0.#}, {p.Z:0.#})") : "";
        var act = Action.Length > 0 ? " " + Action : "";
        var until = Until.Kind == BotConditionKind.None ? "" : $" until {Until}";
        return $"step {Index} ({what}{act}{(where.Length > 0 ? " " + where : "")}{until})";
    }
}

/// <summary>
/// A level's route for the campaign bot: the steps that walk the level, read from content/bot/SCENE.bot.json
/// and checked as they are read, so a fault names the file, the step and the field.
/// </summary>
public sealed class BotRoute
{
    /// <summary>The folder of the routes under the content root.</summary>
    public const string Folder = "bot";

    /// <summary>The extension of a route file.</summary>
    public const string Extension = ".bot.json";

    private static readonly string[] FighterKeys = ["defaultFoeReach", "engageRadius", "bossEngageRadius", "healBelow", "windUpSeconds", "tradeAfter", "rollOnWindUps", "guardFlinchers", "moreWallLayers", "shieldDropSeconds"];

    /// <summary>The scene the route walks.</summary>
    public string Scene { get; init; } = "";

    /// <summary>The steps in order.</summary>
    public IReadOnlyList<BotStep> Steps { get; init; } = [];

    /// <summary>How the fighter plays in this level (the reach of its boss, say).</summary>
    public FighterSettings Fighter { get; init; } = new();

    /// <summary>The content path of a scene's route file.</summary>
    public static string FileOf(string scene) => $"{Folder}/{scene}{Extension}";

    /// <summary>Reads a scene's route from the content root; null with the faults added when it is missing or broken.</summary>
    public static BotRoute? Load(string contentRoot, string scene, List<ContentError> errors)
    {
        var file = FileOf(scene);
        var path = Path.Combine(contentRoot, Folder, scene + Extension);
        if (!File.Exists(path))
        {
            errors.Add(new ContentError(file, "", "", $"no route for the scene '{scene}'"));
            return null;
        }

        using var document = ContentJson.ReadFile(path, file, errors);
        return document is null ? null : Read(document.RootElement, file, scene, errors);
    }

    /// <summary>Reads a route from its text (for tests and tools); null with the faults added when it is broken.</summary>
    public static BotRoute? Parse(string json, string file, string scene, List<ContentError> errors)
    {
        using var document = ContentJson.TryParse(json, file, errors);
        return document is null ? null : Read(document.RootElement, file, scene, errors);
    }

    private static BotRoute? Read(JsonElement root, string file, string scene, List<ContentError> errors)
    {
        var before = errors.Count;
        if (root.ValueKind != JsonValueKind.Object)
        {
            errors.Add(new ContentError(file, "", "", "a route is an object with \"scene\" and \"steps\""));
            return null;
        }

        foreach (var property in root.EnumerateObject())
        {
            if (!ContentJson.IsComment(property.Name) && property.Name is not ("scene" or "steps" or "fighter" or "fight"))
            {
                errors.Add(new ContentError(file, "", property.Name, "unknown key (a route has scene, steps, fighter and fight)"));
            }
        }

        var named = root.TryGetProperty("scene", out var sceneValue) && sceneValue.ValueKind == JsonValueKind.String ? sceneValue.GetString()! : "";
        if (named != scene)
        {
            errors.Add(new ContentError(file, "", "scene", $"names '{named}', but the file is the route of '{scene}'"));
        }

        var fighter = ReadFighter(root, file, errors);
        var fights = ReadBool(root, "fight", true, "", file, errors);
        var steps = new List<BotStep>();
        if (!root.TryGetProperty("steps", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            errors.Add(new ContentError(file, "", "steps", "missing: a list of steps"));
        }
        else
        {
            var index = 0;
            foreach (var entry in list.EnumerateArray())
            {
                if (ReadStep(entry, index, fights, file, errors) is { } step)
                {
                    steps.Add(step);
                }

                index++;
            }
        }

        return errors.Count > before ? null : new BotRoute { Scene = scene, Steps = steps, Fighter = fighter };
    }

    private static FighterSettings ReadFighter(JsonElement root, string file, List<ContentError> errors)
    {
        var settings = new FighterSettings();
        if (!root.TryGetProperty("fighter", out var fighter))
        {
            return settings;
        }

        if (fighter.ValueKind != JsonValueKind.Object)
        {
            errors.Add(new ContentError(file, "", "fighter", "an object of the fighter's settings"));
            return settings;
        }

        foreach (var property in fighter.EnumerateObject())
        {
            if (ContentJson.IsComment(property.Name))
            {
                continue;
            }

            if (property.Name == "moreWallLayers")
            {
                var names = new List<string>();
                if (property.Value.ValueKind == JsonValueKind.Array)
                {
                    foreach (var item in property.Value.EnumerateArray())
                    {
                        if (item.ValueKind == JsonValueKind.String && item.GetString()!.Length > 0)
                        {
                            names.Add(item.GetString()!);
                        }
                    }
                }

                if (property.Value.ValueKind != JsonValueKind.Array || names.Count != property.Value.GetArrayLength())
                {
                    errors.Add(new ContentError(file, "", "fighter." + property.Name, "a list of layer names"));
                }

                settings.moreWallLayers = [.. names];
                continue;
            }

            if (property.Name is "rollOnWindUps" or "guardFlinchers")
            {
                if (property.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    errors.Add(new ContentError(file, "", "fighter." + property.Name, "true or false"));
                }
                else if (property.Name == "rollOnWindUps")
                {
                    settings.rollOnWindUps = property.Value.GetBoolean();
                }
                else
                {
                    settings.guardFlinchers = property.Value.GetBoolean();
                }

                continue;
            }

            if (Array.IndexOf(FighterKeys, property.Name) < 0)
            {
                errors.Add(new ContentError(file, "", "fighter." + property.Name, $"unknown setting (known: {string.Join(", ", FighterKeys)})"));
                continue;
            }

            if (property.Value.ValueKind != JsonValueKind.Number || !(property.Value.GetSingle() > 0f))
            {
                errors.Add(new ContentError(file, "", "fighter." + property.Name, "a number above 0"));
                continue;
            }

            var value = property.Value.GetSingle();
            switch (property.Name)
            {
                case "defaultFoeReach": settings.defaultFoeReach = value; break;
                case "engageRadius": settings.engageRadius = value; break;
                case "bossEngageRadius": settings.bossEngageRadius = value; break;
                case "healBelow": settings.healBelow = value; break;
                case "tradeAfter": settings.tradeAfter = value; break;
                case "shieldDropSeconds": settings.shieldDropSeconds = value; break;
                default: settings.windUpSeconds = value; break;
            }
        }

        return settings;
    }

    private static BotStep? ReadStep(JsonElement entry, int index, bool fights, string file, List<ContentError> errors)
    {
        var at = $"steps[{index}]";
        if (entry.ValueKind != JsonValueKind.Object)
        {
            errors.Add(new ContentError(file, at, "", "a step is an object with \"do\""));
            return null;
        }

        var before = errors.Count;
        var kindText = entry.TryGetProperty("do", out var doValue) && doValue.ValueKind == JsonValueKind.String ? doValue.GetString()! : "";
        if (!Enum.TryParse<BotStepKind>(kindText, ignoreCase: true, out var kind) || kindText.Length == 0 || char.IsUpper(kindText[0]))
        {
            errors.Add(new ContentError(file, at, "do", $"'{kindText}' is not a step (walk, key, press, fight, rest, exit or wait)"));
            return null;
        }

        string[] allowed = kind switch
        {
            BotStepKind.Walk => ["to", "object", "near", "fight"],
            BotStepKind.Key => ["action", "hold", "every", "to", "object", "near", "fight"],
            BotStepKind.Press => ["button", "every", "fight"],
            BotStepKind.Fight => ["to", "object", "radius", "near", "hold", "pull"],
            BotStepKind.Rest => ["bonfire", "near", "buy", "fight"],
            BotStepKind.Exit => ["object", "near", "fight"],
            _ => ["fight"],
        };

        foreach (var property in entry.EnumerateObject())
        {
            var name = property.Name;
            if (!ContentJson.IsComment(name) && name is not ("do" or "until" or "when" or "timeout" or "resume") && Array.IndexOf(allowed, name) < 0)
            {
                errors.Add(new ContentError(file, at, name, $"unknown key for a {kindText} step"));
            }
        }

        var to = ReadPoint(entry, "to", at, file, errors);
        var target = ReadString(entry, kind switch { BotStepKind.Press => "button", BotStepKind.Rest => "bonfire", _ => "object" }, at, file, errors);
        var action = ReadString(entry, "action", at, file, errors);
        var until = ReadCondition(entry, at, file, errors);

        // What the step lacks is told once its fields read cleanly: a broken point is not also a missing one.
        switch (errors.Count > before ? (BotStepKind)(-1) : kind)
        {
            case BotStepKind.Walk when to is null && target.Length == 0:
                errors.Add(new ContentError(file, at, "to", "a walk step needs \"to\" (a point) or \"object\""));
                break;
            case BotStepKind.Key when action.Length == 0:
                errors.Add(new ContentError(file, at, "action", "a key step needs the action to press"));
                break;
            case BotStepKind.Key when until.Kind == BotConditionKind.None:
            case BotStepKind.Wait when until.Kind == BotConditionKind.None:
                errors.Add(new ContentError(file, at, "until", $"a {kindText} step needs \"until\", or it never ends"));
                break;
            case BotStepKind.Fight when entry.TryGetProperty("pull", out _) && !(entry.TryGetProperty("hold", out var hold) && hold.ValueKind == JsonValueKind.True):
                errors.Add(new ContentError(file, at, "pull", "goes with \"hold\": true (the foe is drawn to the held point)"));
                break;
            case BotStepKind.Press or BotStepKind.Rest or BotStepKind.Exit when target.Length == 0:
                errors.Add(new ContentError(file, at, kind == BotStepKind.Press ? "button" : kind == BotStepKind.Rest ? "bonfire" : "object", "missing: the object's name"));
                break;
        }

        var step = new BotStep
        {
            Index = index,
            Kind = kind,
            To = to,
            Target = target,
            Action = action,
            Near = ReadNumber(entry, "near", 1.2f, at, file, errors),
            Hold = ReadBool(entry, "hold", false, at, file, errors),
            Every = ReadNumber(entry, "every", kind == BotStepKind.Press ? 0.5f : 0.25f, at, file, errors),
            Fight = ReadBool(entry, "fight", fights, at, file, errors),
            Resume = ReadBool(entry, "resume", false, at, file, errors),
            HoldGround = ReadBool(entry, "hold", false, at, file, errors),
            Pull = ReadString(entry, "pull", at, file, errors),
            Radius = ReadNumber(entry, "radius", 12f, at, file, errors),
            Buy = ReadStrings(entry, "buy", at, file, errors),
            Until = until,
            When = ReadWhen(entry, at, file, errors),
            Timeout = ReadNumber(entry, "timeout", 600f, at, file, errors),
        };

        return errors.Count > before ? null : step;
    }

    private static BotCondition ReadCondition(JsonElement entry, string at, string file, List<ContentError> errors)
    {
        if (!entry.TryGetProperty("until", out var until))
        {
            return BotCondition.Never;
        }

        if (until.ValueKind != JsonValueKind.Object)
        {
            errors.Add(new ContentError(file, at, "until", "an object such as {\"shown\": \"NAME\"}"));
            return BotCondition.Never;
        }

        BotCondition? condition = null;
        var contains = "";
        foreach (var property in until.EnumerateObject())
        {
            if (ContentJson.IsComment(property.Name))
            {
                continue;
            }

            if (property.Name == "contains")
            {
                contains = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString()! : "";
                continue;
            }

            if (property.Name == "seconds")
            {
                if (property.Value.ValueKind != JsonValueKind.Number || !(property.Value.GetSingle() >= 0f))
                {
                    errors.Add(new ContentError(file, at, "until.seconds", "a number of seconds, at least 0"));
                    return BotCondition.Never;
                }

                condition = new BotCondition(BotConditionKind.Seconds, Seconds: property.Value.GetSingle());
                continue;
            }

            if (!Enum.TryParse<BotConditionKind>(property.Name, ignoreCase: true, out var kind) || kind is BotConditionKind.None or BotConditionKind.Seconds
                || char.IsUpper(property.Name[0]))
            {
                errors.Add(new ContentError(file, at, "until." + property.Name, "unknown condition (scene, shown, hidden, text with contains, gone, dead or seconds)"));
                return BotCondition.Never;
            }

            if (property.Value.ValueKind != JsonValueKind.String || property.Value.GetString()!.Length == 0)
            {
                errors.Add(new ContentError(file, at, "until." + property.Name, "the name of a scene or an object"));
                return BotCondition.Never;
            }

            if (condition is not null)
            {
                errors.Add(new ContentError(file, at, "until." + property.Name, "one condition a step"));
                return BotCondition.Never;
            }

            condition = new BotCondition(kind, property.Value.GetString()!);
        }

        if (condition is null)
        {
            errors.Add(new ContentError(file, at, "until", "empty: name a condition"));
            return BotCondition.Never;
        }

        if ((condition.Kind == BotConditionKind.Text) != (contains.Length > 0))
        {
            errors.Add(new ContentError(file, at, "until.contains", "goes with \"text\", and only with it, and is not empty"));
            return BotCondition.Never;
        }

        return condition with { Contains = contains };
    }

    private static Dictionary<string, string> ReadWhen(JsonElement entry, string at, string file, List<ContentError> errors)
    {
        var when = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!entry.TryGetProperty("when", out var value))
        {
            return when;
        }

        if (value.ValueKind != JsonValueKind.Object)
        {
            errors.Add(new ContentError(file, at, "when", "an object of choices, such as {\"reservoir\": \"fix\"}"));
            return when;
        }

        foreach (var property in value.EnumerateObject())
        {
            if (property.Value.ValueKind != JsonValueKind.String)
            {
                errors.Add(new ContentError(file, at, "when." + property.Name, "the choice's value as text"));
                continue;
            }

            when[property.Name] = property.Value.GetString()!;
        }

        return when;
    }

    private static Vector3? ReadPoint(JsonElement entry, string key, string at, string file, List<ContentError> errors)
    {
        if (!entry.TryGetProperty(key, out var value))
        {
            return null;
        }

        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 3)
        {
            var ok = true;
            Span<float> xyz = stackalloc float[3];
            var i = 0;
            foreach (var item in value.EnumerateArray())
            {
                ok &= item.ValueKind == JsonValueKind.Number && float.IsFinite(item.GetSingle());
                xyz[i++] = ok ? item.GetSingle() : 0f;
            }

            if (ok)
            {
                return new Vector3(xyz[0], xyz[1], xyz[2]);
            }
        }

        errors.Add(new ContentError(file, at, key, "a point [x, y, z] of three numbers"));
        return null;
    }

    private static string ReadString(JsonElement entry, string key, string at, string file, List<ContentError> errors)
    {
        if (!entry.TryGetProperty(key, out var value))
        {
            return "";
        }

        if (value.ValueKind != JsonValueKind.String || value.GetString()!.Length == 0)
        {
            errors.Add(new ContentError(file, at, key, "a name, as text"));
            return "";
        }

        return value.GetString()!;
    }

    private static string[] ReadStrings(JsonElement entry, string key, string at, string file, List<ContentError> errors)
    {
        if (!entry.TryGetProperty(key, out var value))
        {
            return [];
        }

        var names = new List<string>();
        if (value.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in value.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String || item.GetString()!.Length == 0)
                {
                    errors.Add(new ContentError(file, at, $"{key}[{names.Count}]", "a button's name, as text"));
                    return [];
                }

                names.Add(item.GetString()!);
            }

            return [.. names];
        }

        errors.Add(new ContentError(file, at, key, "a list of button names"));
        return [];
    }

    private static float ReadNumber(JsonElement entry, string key, float fallback, string at, string file, List<ContentError> errors)
    {
        if (!entry.TryGetProperty(key, out var value))
        {
            return fallback;
        }

        if (value.ValueKind != JsonValueKind.Number || !(value.GetSingle() > 0f) || !float.IsFinite(value.GetSingle()))
        {
            errors.Add(new ContentError(file, at, key, "a number above 0"));
            return fallback;
        }

        return value.GetSingle();
    }

    private static bool ReadBool(JsonElement entry, string key, bool fallback, string at, string file, List<ContentError> errors)
    {
        if (!entry.TryGetProperty(key, out var value))
        {
            return fallback;
        }

        if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            errors.Add(new ContentError(file, at, key, "true or false"));
            return fallback;
        }

        return value.GetBoolean();
    }
}
