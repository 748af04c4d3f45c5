namespace Duskwend.Game.Flow;

/// <summary>The names the player reads for the scenes (loading screen, end-of-level screen), kept as data.</summary>
public sealed class LevelTitles
{
    /// <summary>A scene's title by its scene name.</summary>
    public Dictionary<string, string> titles = [];

    /// <summary>The title of a scene: its entry here, else its name with the words spaced.</summary>
    public static string Of(LevelTitles? table, string sceneName) =>
        table is not null && table.titles.TryGetValue(sceneName, out var title) && title.Length > 0
            ? title
            : LoadLevel.DisplayName(sceneName);
}
