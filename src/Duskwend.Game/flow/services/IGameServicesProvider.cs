using Duskwend.Engine.Events;

namespace Duskwend.Game.Flow;

/// <summary>The outcome of a saved-game request.</summary>
public enum SavedGameRequestStatus
{
    /// <summary>The request went through.</summary>
    Success,

    /// <summary>The player is not signed in.</summary>
    AuthenticationError,

    /// <summary>The name or the data was refused.</summary>
    BadInputError,

    /// <summary>The storage behind the saved game failed.</summary>
    InternalError,
}

/// <summary>Where an open reads a saved game from.</summary>
public enum SavedGameDataSource
{
    /// <summary>The copy on the device when there is one, else the network's.</summary>
    ReadCacheOrNetwork,

    /// <summary>The network's copy only.</summary>
    ReadNetworkOnly,
}

/// <summary>Which version an open keeps when two copies of a saved game disagree.</summary>
public enum ConflictResolutionStrategy
{
    /// <summary>The copy played the longest.</summary>
    UseLongestPlaytime,

    /// <summary>The copy written last.</summary>
    UseMostRecentlySaved,
}

/// <summary>Which of the provider's own screens the game is asked to show.</summary>
public enum GameServicesScreen
{
    /// <summary>The list of achievements.</summary>
    Achievements,

    /// <summary>The leaderboard.</summary>
    Leaderboard,
}

/// <summary>An opened saved game, handed back to read or commit it.</summary>
/// <param name="Name">The saved game's name.</param>
public sealed record SavedGameMetadata(string Name);

/// <summary>What a commit changes in a saved game's metadata; the game sets nothing.</summary>
/// <param name="Description">A description for the platform's own lists, or null to keep it.</param>
public sealed record SavedGameMetadataUpdate(string? Description = null);

/// <summary>Turns the saved-games feature on when the platform is set up.</summary>
/// <param name="EnableSavedGames">The cloud saved game is used.</param>
public sealed record GameServicesConfiguration(bool EnableSavedGames);

/// <summary>
/// The game-services platform as <see cref="GameServicesClient"/> uses it: sign-in, one saved game,
/// achievements and a leaderboard. Every operation with a callback answers on the main thread on a later
/// frame, never inside the call, so callers go on exactly as they would with a remote service.
/// </summary>
public interface IGameServicesProvider
{
    /// <summary>Writes the platform's own diagnostic lines to the log.</summary>
    bool DebugLogEnabled { get; set; }

    /// <summary>True once the local user is signed in.</summary>
    bool IsAuthenticated { get; }

    /// <summary>Raised when an achievement is unlocked for the first time, with its identifier.</summary>
    GameEvent<string> OnAchievementUnlocked { get; }

    /// <summary>Raised when one of the platform's screens should be shown; the game draws it.</summary>
    GameEvent<GameServicesScreen> OnScreenRequested { get; }

    /// <summary>Sets the platform up; called once per run, before anything else.</summary>
    void InitializeInstance(GameServicesConfiguration configuration);

    /// <summary>Makes this the platform the game talks to.</summary>
    void Activate();

    /// <summary>Signs the local user in; the callback tells whether it worked.</summary>
    void Authenticate(Action<bool> callback);

    /// <summary>Opens a saved game by name, creating it empty when missing.</summary>
    void OpenWithAutomaticConflictResolution(string name, SavedGameDataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, SavedGameMetadata?> callback);

    /// <summary>Reads an opened saved game's bytes.</summary>
    void ReadBinaryData(SavedGameMetadata game, Action<SavedGameRequestStatus, byte[]> callback);

    /// <summary>Replaces an opened saved game's bytes.</summary>
    void CommitUpdate(SavedGameMetadata game, SavedGameMetadataUpdate update, byte[] data,
        Action<SavedGameRequestStatus, SavedGameMetadata?> callback);

    /// <summary>Reports progress (0 to 100) towards an achievement; 100 unlocks it.</summary>
    void ReportProgress(string achievementId, double progress, Action<bool> callback);

    /// <summary>Reports a score to a leaderboard.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> callback);

    /// <summary>Asks for the achievements screen.</summary>
    void ShowAchievementsUI();

    /// <summary>Asks for the leaderboard screen.</summary>
    void ShowLeaderboardUI(string leaderboardId);

    /// <summary>What the achievements screen shows: whether the achievement is unlocked.</summary>
    bool IsAchievementUnlocked(string achievementId);

    /// <summary>What the leaderboard screen shows: the best score so far, or null when none was reported.</summary>
    long? BestScore(string leaderboardId);

    /// <summary>Delivers the answers to requests of earlier frames; the client calls it once per frame.</summary>
    void DeliverCallbacks();
}
