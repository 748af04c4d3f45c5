using System.Text;
using Duskwend.Engine.Content;
using Duskwend.Engine.Content.Json;
using Duskwend.Engine.Diagnostics;
using Duskwend.Engine.Events;
using Duskwend.Engine.Storage;
using Duskwend.Engine.Timing;

namespace Duskwend.Game.Flow;

/// <summary>
/// The game-services platform of the desktop: a local profile that signs in at once, the saved games as
/// files in the data folder's "cloud" folder, and the achievements and leaderboards stored beside them.
/// Answers are queued and handed out by <see cref="DeliverCallbacks"/> on a later frame, so the game runs
/// the same open-then-commit sequence it would against a remote service. Every file is written through
/// <see cref="SafeFile"/>; a broken one is set aside with a log line and the provider goes on from its
/// backup or from nothing.
/// </summary>
public sealed class LocalGameServices : IGameServicesProvider
{
    /// <summary>The folder of the data folder that stands for the cloud.</summary>
    public const string CloudFolder = "cloud";

    /// <summary>The achievements file in the cloud folder.</summary>
    public const string AchievementsFile = CloudFolder + "/achievements.json";

    /// <summary>The leaderboards file in the cloud folder.</summary>
    public const string LeaderboardFile = CloudFolder + "/leaderboard.json";

    /// <summary>How many scores each board keeps.</summary>
    public const int ScoresKept = 10;

    private readonly DataFolder data;
    private readonly Log log;
    private readonly bool signInSucceeds;
    private readonly List<(long Frame, Action Callback)> pending = [];
    private readonly List<Action> due = [];
    private LocalAchievementsRecord? achievements;
    private LocalLeaderboardRecord? leaderboards;
    private readonly GameTime time;

    /// <summary>Creates the provider over a data folder.</summary>
    /// <param name="data">Where the cloud folder lives.</param>
    /// <param name="log">Where faults and, with <see cref="DebugLogEnabled"/>, each step are written.</param>
    /// <param name="time">The frame count an answer waits past.</param>
    /// <param name="signInSucceeds">False makes the local profile refuse to sign in (an offline player).</param>
    public LocalGameServices(DataFolder data, Log log, GameTime time, bool signInSucceeds = true)
    {
        this.data = data;
        this.log = log;
        this.time = time;
        this.signInSucceeds = signInSucceeds;
    }

    /// <inheritdoc/>
    public bool DebugLogEnabled { get; set; }

    /// <inheritdoc/>
    public bool IsAuthenticated { get; private set; }

    /// <summary>True once <see cref="InitializeInstance"/> turned saved games on.</summary>
    public bool SavedGamesEnabled { get; private set; }

    /// <summary>True once the game made this its platform.</summary>
    public bool IsActive { get; private set; }

    /// <inheritdoc/>
    public GameEvent<string> OnAchievementUnlocked { get; } = new();

    /// <inheritdoc/>
    public GameEvent<GameServicesScreen> OnScreenRequested { get; } = new();

    /// <summary>The file that holds a saved game, relative to the data folder.</summary>
    public static string SavedGameFile(string name) => $"{CloudFolder}/{name}.bin";

    /// <inheritdoc/>
    public void InitializeInstance(GameServicesConfiguration configuration) => SavedGamesEnabled = configuration.EnableSavedGames;

    /// <inheritdoc/>
    public void Activate() => IsActive = true;

    /// <inheritdoc/>
    public void Authenticate(Action<bool> callback)
    {
        // The local profile needs no sign-in screen: it is signed in from the moment it is asked, and the
        // answer follows like any other.
        IsAuthenticated = signInSucceeds;
        Debug(signInSucceeds ? "local profile signed in" : "local profile refused to sign in");
        Queue(() => callback(signInSucceeds));
    }

    /// <inheritdoc/>
    public void OpenWithAutomaticConflictResolution(string name, SavedGameDataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, SavedGameMetadata?> callback)
    {
        // One copy on one disk never conflicts, so the source and the strategy change nothing here.
        var status = CheckSavedGameRequest(name);
        Debug($"open saved game '{name}': {status}");
        var game = status == SavedGameRequestStatus.Success ? new SavedGameMetadata(name) : null;
        Queue(() => callback(status, game));
    }

    /// <inheritdoc/>
    public void ReadBinaryData(SavedGameMetadata game, Action<SavedGameRequestStatus, byte[]> callback)
    {
        var status = CheckSavedGameRequest(game.Name);
        var bytes = status == SavedGameRequestStatus.Success ? ReadSavedGame(game.Name, out status) : [];
        Debug($"read saved game '{game.Name}': {status}, {bytes.Length} bytes");
        Queue(() => callback(status, bytes));
    }

    /// <inheritdoc/>
    public void CommitUpdate(SavedGameMetadata game, SavedGameMetadataUpdate update, byte[] data,
        Action<SavedGameRequestStatus, SavedGameMetadata?> callback)
    {
        var status = CheckSavedGameRequest(game.Name);
        if (status == SavedGameRequestStatus.Success && !TryWrite(SavedGameFile(game.Name), Encoding.ASCII.GetString(data), "saved game"))
        {
            status = SavedGameRequestStatus.InternalError;
        }

        Debug($"commit saved game '{game.Name}': {status}, {data.Length} bytes");
        Queue(() => callback(status, game));
    }

    /// <inheritdoc/>
    public void ReportProgress(string achievementId, double progress, Action<bool> callback)
    {
        var accepted = IsAuthenticated && AchievementIds.IsKnown(achievementId);
        if (!accepted)
        {
            log.Warning(IsAuthenticated
                ? $"Game services: the achievement '{achievementId}' is not one of the game's; nothing is unlocked."
                : $"Game services: the achievement '{achievementId}' was reported while signed out; nothing is unlocked.");
            Queue(() => callback(false));
            return;
        }

        var newlyUnlocked = false;
        if (progress >= 100.0)
        {
            var record = Achievements();
            newlyUnlocked = !record.unlocked.TryGetValue(achievementId, out var times);
            record.unlocked[achievementId] = times + 1;
            TryWrite(AchievementsFile, DefinitionWriter.Write(record), "achievements file");
        }

        Debug($"achievement '{achievementId}' at {progress}%{(newlyUnlocked ? ", unlocked" : "")}");
        Queue(() =>
        {
            if (newlyUnlocked)
            {
                OnAchievementUnlocked.Raise(this, achievementId);
            }

            callback(true);
        });
    }

    /// <inheritdoc/>
    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        if (!IsAuthenticated)
        {
            Queue(() => callback(false));
            return;
        }

        var record = Leaderboards();
        if (!record.boards.TryGetValue(leaderboardId, out var scores))
        {
            scores = [];
            record.boards[leaderboardId] = scores;
        }

        var place = 0;
        while (place < scores.Count && scores[place] >= score)
        {
            place++;
        }

        if (place < ScoresKept)
        {
            scores.Insert(place, score);
            if (scores.Count > ScoresKept)
            {
                scores.RemoveAt(scores.Count - 1);
            }

            TryWrite(LeaderboardFile, DefinitionWriter.Write(record), "leaderboard file");
        }

        Debug($"score {score} on '{leaderboardId}', place {place + 1}");
        Queue(() => callback(true));
    }

    /// <inheritdoc/>
    public void ShowAchievementsUI() => OnScreenRequested.Raise(this, GameServicesScreen.Achievements);

    /// <inheritdoc/>
    public void ShowLeaderboardUI(string leaderboardId) => OnScreenRequested.Raise(this, GameServicesScreen.Leaderboard);

    /// <inheritdoc/>
    public bool IsAchievementUnlocked(string achievementId) => Achievements().unlocked.ContainsKey(achievementId);

    /// <summary>How many times the achievement was reported done (0 while locked).</summary>
    public int TimesUnlocked(string achievementId) => Achievements().unlocked.GetValueOrDefault(achievementId);

    /// <inheritdoc/>
    public long? BestScore(string leaderboardId) =>
        Leaderboards().boards.TryGetValue(leaderboardId, out var scores) && scores.Count > 0 ? scores[0] : null;

    /// <summary>The scores a board keeps, highest first.</summary>
    public IReadOnlyList<long> Scores(string leaderboardId) =>
        Leaderboards().boards.TryGetValue(leaderboardId, out var scores) ? scores : [];

    /// <inheritdoc/>
    public void DeliverCallbacks()
    {
        var frame = time.FrameCount;
        due.Clear();
        var kept = 0;
        for (var i = 0; i < pending.Count; i++)
        {
            if (pending[i].Frame < frame)
            {
                due.Add(pending[i].Callback);
            }
            else
            {
                pending[kept++] = pending[i];
            }
        }

        pending.RemoveRange(kept, pending.Count - kept);

        // An answer may ask for more (an open leads to a commit); those queue for a later frame.
        for (var i = 0; i < due.Count; i++)
        {
            due[i]();
        }

        due.Clear();
    }

    private void Queue(Action callback) => pending.Add((time.FrameCount, callback));

    private SavedGameRequestStatus CheckSavedGameRequest(string name)
    {
        if (!IsAuthenticated)
        {
            return SavedGameRequestStatus.AuthenticationError;
        }

        if (!SavedGamesEnabled || !IsSafeName(name))
        {
            log.Warning(SavedGamesEnabled
                ? $"Game services: '{name}' is not a saved game's name (letters, digits, '-' and '_' only)."
                : "Game services: saved games were not turned on when the platform was set up.");
            return SavedGameRequestStatus.BadInputError;
        }

        return SavedGameRequestStatus.Success;
    }

    private static bool IsSafeName(string name)
    {
        if (name.Length is 0 or > 64)
        {
            return false;
        }

        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_'))
            {
                return false;
            }
        }

        return true;
    }

    private byte[] ReadSavedGame(string name, out SavedGameRequestStatus status)
    {
        status = SavedGameRequestStatus.Success;
        // A broken copy with no good backup reads as an empty saved game, as a new one would.
        var loaded = SafeFile.Load(data.PathOf(SavedGameFile(name)), ParseSavedGame, log, "Cloud saved game");
        return loaded.Value is { } text ? Encoding.ASCII.GetBytes(text) : [];
    }

    private static string ParseSavedGame(string text)
    {
        // The game writes one byte per character and ends its payload with "|": anything else is not its file.
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] > 127)
            {
                throw new FormatException($"it holds a character that is not ASCII at {i}");
            }
        }

        if (text.Length > 0 && text[^1] != '|')
        {
            throw new FormatException("it does not end with the payload's '|'");
        }

        return text;
    }

    private LocalAchievementsRecord Achievements() =>
        achievements ??= LoadRecord<LocalAchievementsRecord>(AchievementsFile, "Achievements file");

    private LocalLeaderboardRecord Leaderboards() =>
        leaderboards ??= LoadRecord<LocalLeaderboardRecord>(LeaderboardFile, "Leaderboard file");

    private T LoadRecord<T>(string relative, string what)
        where T : class, new()
    {
        var loaded = SafeFile.Load(data.PathOf(relative), text => DefinitionReader.Read<T>(text, relative, ReadMode.Lenient), log, what);
        return loaded.Value ?? new T();
    }

    private bool TryWrite(string relative, string text, string what)
    {
        try
        {
            SafeFile.Write(data.PathOf(relative), text);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Game services: the {what} {relative} could not be written: {ex.Message}");
            return false;
        }
    }

    private void Debug(string line)
    {
        if (DebugLogEnabled)
        {
            log.Info($"Game services: {line}");
        }
    }
}
