namespace Duskwend.Game.Flow;

/// <summary>
/// The local provider's achievements file: every unlocked achievement with how many times it was
/// reported. Game time means nothing between runs and gameplay reads no wall clock, so no date is kept.
/// </summary>
public sealed class LocalAchievementsRecord
{
    public Dictionary<string, int> unlocked = new(StringComparer.Ordinal);
}

/// <summary>The local provider's leaderboards: the best scores of each board, highest first.</summary>
public sealed class LocalLeaderboardRecord
{
    public Dictionary<string, List<long>> boards = new(StringComparer.Ordinal);
}
