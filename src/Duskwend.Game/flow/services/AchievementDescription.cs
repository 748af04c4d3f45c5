using Duskwend.Engine.Core;

namespace Duskwend.Game.Flow;

/// <summary>How an achievement reads on its toast and on the achievements page: a record under data/achievements/ named by its identifier.</summary>
public sealed class AchievementDescription
{
    /// <summary>The folder of the records, below data/.</summary>
    public const string Folder = "achievements/";

    public string title = "";

    /// <summary>One line: what earns it.</summary>
    public string description = "";

    /// <summary>
    /// The record of an achievement; an identifier without a record reads as its own title with a log line,
    /// so a missing text never hides an unlock.
    /// </summary>
    public static AchievementDescription Find(World world, string achievementId)
    {
        if (world.Content.TryLoadAsset<AchievementDescription>(Folder + achievementId, out var record) && record is not null)
        {
            return record;
        }

        world.Log.Warning($"No record data/{Folder}{achievementId}.json describes the achievement '{achievementId}'; its identifier is shown.");
        return new AchievementDescription { title = achievementId };
    }
}
