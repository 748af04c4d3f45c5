namespace Duskwend.Game.Flow;

/// <summary>The names the player reads for the scenes (loading screen, end-of-level screen), kept as data.</summary>
public sealed class LevelTitles
{
    /// <summary>One scene's title.</summary>
    public sealed class Entry
    {
        /// <summary>The scene's name, as loaded.</summary>
        public string scene = "";

        /// <summary>What the player reads.</summary>
        public string title = "";
    }

    /// <summary>The titles, one per scene.</summary>
    public Entry[] titles = [];

    /// <summary>The title of a scene: its entry here, else its name with the words spaced.</summary>
    public static string Of(LevelTitles? table, string sceneName)
    {
        if (table is not null)
        {
            foreach (var entry in table.titles)
            {
                if (entry is not null && entry.scene == sceneName && entry.title.Length > 0)
                {
                    return entry.title;
                }
            }
        }

        return LoadLevel.DisplayName(sceneName);
    }
}
