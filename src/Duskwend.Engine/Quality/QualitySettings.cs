using System.Text.Json;
using Duskwend.Engine.Content;
using Duskwend.Engine.Systems;

namespace Duskwend.Engine.Quality;

/// <summary>One row of the graphics quality table. The desktop reads these; the engine only keeps them.</summary>
public sealed record QualityLevel
{
    /// <summary>The level's name ("Low").</summary>
    public string Name { get; init; } = "";

    /// <summary>Whether the directional light casts shadows.</summary>
    public bool Shadows { get; init; } = true;

    /// <summary>Shadow map edge in texels (a power of two). Changing it rebuilds the shadow map: an expensive change.</summary>
    public int ShadowMapSize { get; init; } = 2048;

    /// <summary>Multisample count (0, 2, 4, 8). Changing it recreates the render target: an expensive change.</summary>
    public int AntiAliasing { get; init; }

    /// <summary>The 3D view is drawn at this fraction of the window's size (0.25 to 1).</summary>
    public float RenderScale { get; init; } = 1f;

    /// <summary>The most particles alive at once.</summary>
    public int ParticleBudget { get; init; } = 2000;

    /// <summary>Objects farther than this from the camera are not drawn.</summary>
    public float DrawDistance { get; init; } = 200f;
}

/// <summary>
/// The graphics quality table (levels 0, 1, 2 by default: Low, Medium, High) and the level in use. It is
/// read from content/quality.json when there is one, else the table in code. Setting a level without
/// the expensive changes keeps the shadow map size and anti-aliasing in effect until a later full change.
/// </summary>
public sealed class QualitySettings : EngineSystem
{
    /// <summary>The table used when content has none.</summary>
    public static readonly IReadOnlyList<QualityLevel> DefaultLevels =
    [
        new QualityLevel { Name = "Low", Shadows = false, ShadowMapSize = 512, AntiAliasing = 0, RenderScale = 0.75f, ParticleBudget = 300, DrawDistance = 70f },
        new QualityLevel { Name = "Medium", Shadows = true, ShadowMapSize = 1024, AntiAliasing = 2, RenderScale = 1f, ParticleBudget = 1000, DrawDistance = 130f },
        new QualityLevel { Name = "High", Shadows = true, ShadowMapSize = 2048, AntiAliasing = 4, RenderScale = 1f, ParticleBudget = 2500, DrawDistance = 220f },
    ];

    private const string FileName = "quality.json";

    private IReadOnlyList<QualityLevel> levels = DefaultLevels;

    /// <summary>Raised after the level or the applied settings changed.</summary>
    public event Action<QualitySettings>? Changed;

    /// <summary>The table, lowest first.</summary>
    public IReadOnlyList<QualityLevel> Levels => levels;

    /// <summary>The level in use.</summary>
    public int Level { get; private set; }

    /// <summary>The row of the level in use.</summary>
    public QualityLevel Current => levels[Level];

    /// <summary>What is in effect: <see cref="Current"/>, except expensive settings held back by a cheap change.</summary>
    public QualityLevel Applied { get; private set; } = DefaultLevels[^1];

    /// <summary>The level names, lowest first.</summary>
    public IReadOnlyList<string> Names
    {
        get
        {
            var names = new string[levels.Count];
            for (var i = 0; i < names.Length; i++)
            {
                names[i] = levels[i].Name;
            }

            return names;
        }
    }

    /// <summary>Reads and checks content/quality.json; null when the content has none.</summary>
    public static (IReadOnlyList<QualityLevel> Levels, int Default)? Load(ContentLibrary library)
    {
        var full = library.ResolveFile(FileName);
        if (full is null || !File.Exists(full))
        {
            return null;
        }

        var errors = new List<ContentError>();
        var result = Parse(File.ReadAllText(full), errors);
        if (errors.Count > 0 || result is null)
        {
            throw new ContentException(errors);
        }

        return result;
    }

    /// <summary>The current level.</summary>
    public int GetQualityLevel() => Level;

    /// <summary>
    /// Switches level (clamped into the table, with a warning). With applyExpensiveChanges false the shadow
    /// map size and anti-aliasing stay as they are now; everything else follows at once.
    /// </summary>
    public void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        if (level < 0 || level >= levels.Count)
        {
            World.Log.Warning($"Quality level {level} does not exist (0..{levels.Count - 1}); using {Math.Clamp(level, 0, levels.Count - 1)}.");
            level = Math.Clamp(level, 0, levels.Count - 1);
        }

        Level = level;
        var row = levels[level];
        Applied = applyExpensiveChanges ? row : row with { ShadowMapSize = Applied.ShadowMapSize, AntiAliasing = Applied.AntiAliasing };
        Changed?.Invoke(this);
    }

    /// <summary>Applies the expensive settings held back by earlier cheap changes.</summary>
    public void ApplyExpensiveChanges() => SetQualityLevel(Level, applyExpensiveChanges: true);

    /// <inheritdoc />
    protected internal override void OnAttached()
    {
        var start = levels.Count - 1;
        try
        {
            if (Load(World.Content) is { } table)
            {
                levels = table.Levels;
                start = table.Default;
            }
        }
        catch (ContentException ex)
        {
            World.Log.Error($"The quality table is broken, using the built-in one: {ex.Message}");
        }

        Level = start;
        Applied = levels[start];
    }

    private static (IReadOnlyList<QualityLevel>, int)? Parse(string json, List<ContentError> errors)
    {
        JsonDocument document;
        try
        {
            document = Content.Json.ContentJson.Parse(json, FileName);
        }
        catch (ContentException ex)
        {
            errors.AddRange(ex.Errors);
            return null;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("levels", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
            {
                errors.Add(new ContentError(FileName, "", "levels", "expected { \"default\": index, \"levels\": [ ... ] } with at least one level"));
                return null;
            }

            var result = new List<QualityLevel>();
            var i = 0;
            foreach (var e in list.EnumerateArray())
            {
                var where = $"levels[{i++}]";
                if (e.ValueKind != JsonValueKind.Object)
                {
                    errors.Add(new ContentError(FileName, where, "", "expected a level object"));
                    continue;
                }

                var level = new QualityLevel();
                foreach (var p in e.EnumerateObject())
                {
                    var v = p.Value;
                    var ok = true;
                    switch (p.Name)
                    {
                        case "name" when v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0:
                            level = level with { Name = v.GetString()! };
                            break;
                        case "shadows" when v.ValueKind is JsonValueKind.True or JsonValueKind.False:
                            level = level with { Shadows = v.GetBoolean() };
                            break;
                        case "shadowMapSize" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var size) && size is >= 256 and <= 8192 && (size & (size - 1)) == 0:
                            level = level with { ShadowMapSize = size };
                            break;
                        case "antiAliasing" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var aa) && aa is 0 or 2 or 4 or 8:
                            level = level with { AntiAliasing = aa };
                            break;
                        case "renderScale" when v.ValueKind == JsonValueKind.Number && v.GetSingle() is >= 0.25f and <= 1f:
                            level = level with { RenderScale = v.GetSingle() };
                            break;
                        case "particleBudget" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var budget) && budget >= 0:
                            level = level with { ParticleBudget = budget };
                            break;
                        case "drawDistance" when v.ValueKind == JsonValueKind.Number && v.GetSingle() > 0f:
                            level = level with { DrawDistance = v.GetSingle() };
                            break;
                        case "name" or "shadows" or "shadowMapSize" or "antiAliasing" or "renderScale" or "particleBudget" or "drawDistance":
                            ok = false;
                            break;
                        default:
                            if (!p.Name.StartsWith("//", StringComparison.Ordinal))
                            {
                                errors.Add(new ContentError(FileName, where, p.Name, "unknown key; expected name, shadows, shadowMapSize, antiAliasing, renderScale, particleBudget, drawDistance"));
                            }

                            break;
                    }

                    if (!ok)
                    {
                        errors.Add(new ContentError(FileName, where, p.Name, Expected(p.Name)));
                    }
                }

                if (level.Name.Length == 0)
                {
                    errors.Add(new ContentError(FileName, where, "name", "every level needs a name"));
                }
                else if (result.Exists(l => l.Name == level.Name))
                {
                    errors.Add(new ContentError(FileName, where, "name", $"a second level named '{level.Name}'"));
                }

                result.Add(level);
            }

            var start = result.Count - 1;
            if (root.TryGetProperty("default", out var d))
            {
                if (d.ValueKind != JsonValueKind.Number || !d.TryGetInt32(out start) || start < 0 || start >= result.Count)
                {
                    errors.Add(new ContentError(FileName, "", "default", $"expected a level index from 0 to {result.Count - 1}"));
                    start = result.Count - 1;
                }
            }

            return (result, start);
        }
    }

    private static string Expected(string key) => key switch
    {
        "name" => "expected a name",
        "shadows" => "expected true or false",
        "shadowMapSize" => "expected a power of two from 256 to 8192",
        "antiAliasing" => "expected 0, 2, 4 or 8",
        "renderScale" => "expected a fraction from 0.25 to 1",
        "particleBudget" => "expected a whole number of 0 or more",
        _ => "expected a distance above 0",
    };
}
