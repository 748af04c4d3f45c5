namespace Duskwend.Game.Flow;

/// <summary>
/// The game's achievements by name. The values are the identifiers the game-services platform knows them
/// by (settings of the platform, not of the code); each has a record of the same name under
/// data/achievements/ with its title and description.
/// </summary>
public static class AchievementIds
{
    public const string achievement_tutorial_hell = "tutorial_hell";

    public const string achievement_kings_last_breath = "kings_last_breath";

    public const string achievement_roadside_reaper = "roadside_reaper";

    public const string achievement_infernal_conquest = "infernal_conquest";

    public const string achievement_human_vs_machine = "human_vs_machine";

    public const string achievement_highway_hero = "highway_hero";

    public const string achievement_redemptions_triumph = "redemptions_triumph";

    /// <summary>Every achievement, in the order the levels bring them (the achievements page lists them so).</summary>
    public static readonly IReadOnlyList<string> All =
    [
        achievement_tutorial_hell,
        achievement_kings_last_breath,
        achievement_human_vs_machine,
        achievement_roadside_reaper,
        achievement_highway_hero,
        achievement_infernal_conquest,
        achievement_redemptions_triumph,
    ];

    /// <summary>True when the identifier names one of the game's achievements.</summary>
    public static bool IsKnown(string id)
    {
        for (var i = 0; i < All.Count; i++)
        {
            if (string.Equals(All[i], id, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
