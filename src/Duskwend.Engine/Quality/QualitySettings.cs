using Duskwend.Engine.Content;
using Duskwend.Engine.Content.Json;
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
        var table = DefinitionReader.TryRead<QualityTableDefinition>(json, FileName, errors);
        if (table is null)
        {
            return null;
        }

        var result = new List<QualityLevel>(table.levels.Count);
        foreach (var l in table.levels)
        {
            result.Add(new QualityLevel
            {
                Name = l.name,
                Shadows = l.shadows,
                ShadowMapSize = l.shadowMapSize,
                AntiAliasing = l.antiAliasing,
                RenderScale = l.renderScale,
                ParticleBudget = l.particleBudget,
                DrawDistance = l.drawDistance,
            });
        }

        return (result, table.@default ?? result.Count - 1);
    }
}

/// <summary>content/quality.json: { "default": index, "levels": [ ... ] }.</summary>
internal sealed class QualityTableDefinition : IContentCheck
{
    private const string Shape = "expected { \"default\": index, \"levels\": [ ... ] } with at least one level";

    [Required(Message = Shape)]
    public List<QualityLevelDefinition> levels = [];

    public int? @default;

    public void CheckContent(ContentCheck check)
    {
        if (levels.Count == 0)
        {
            check.Error("levels", Shape);
            return;
        }

        if (@default is < 0 || @default >= levels.Count)
        {
            check.Error("default", $"expected a level index from 0 to {levels.Count - 1}");
        }

        for (var i = 1; i < levels.Count; i++)
        {
            for (var j = 0; j < i; j++)
            {
                if (levels[i].name.Length > 0 && levels[i].name == levels[j].name)
                {
                    check.ErrorAt($"levels[{i}]", "name", $"a second level named '{levels[i].name}'");
                    break;
                }
            }
        }
    }
}

/// <summary>One row of the quality table as written; its defaults are those of <see cref="QualityLevel"/>.</summary>
internal sealed class QualityLevelDefinition : IContentCheck
{
    public string name = "";
    public bool shadows = true;
    public int shadowMapSize = 2048;
    public int antiAliasing;

    [Range(0.25, 1, Message = "expected a fraction from 0.25 to 1")]
    public float renderScale = 1f;

    [Range(0, int.MaxValue, Message = "expected a whole number of 0 or more")]
    public int particleBudget = 2000;

    public float drawDistance = 200f;

    public void CheckContent(ContentCheck check)
    {
        if (name.Length == 0)
        {
            check.Error("name", "every level needs a name");
        }

        if (shadowMapSize is < 256 or > 8192 || (shadowMapSize & (shadowMapSize - 1)) != 0)
        {
            check.Error("shadowMapSize", "expected a power of two from 256 to 8192");
        }

        if (antiAliasing is not (0 or 2 or 4 or 8))
        {
            check.Error("antiAliasing", "expected 0, 2, 4 or 8");
        }

        if (!(drawDistance > 0f))
        {
            check.Error("drawDistance", "expected a distance above 0");
        }
    }
}
