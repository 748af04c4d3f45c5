using System.Text;
using Duskwend.Engine.Core;
using Duskwend.Engine.UI;

namespace Duskwend.Game.Flow;

/// <summary>
/// The game-services client: signs the player in at start, copies the save to and from the cloud saved
/// game <see cref="SAVE_NAME"/>, reports achievements and the leaderboard score, and opens the platform's
/// screens. One lives for the whole run: the first one created is kept across scene loads and any later
/// copy removes itself. Every platform answer arrives on a later frame, in this component's frame step.
/// </summary>
public sealed class GameServicesClient : Component
{
    /// <summary>The leaderboard the levels' souls go to.</summary>
    public const string leaderboardID = "level_souls";

    /// <summary>The cloud saved game's name.</summary>
    public string SAVE_NAME = "savegames";

    /// <summary>Where each step writes its status line; optional.</summary>
    public UILabel? debugtext;

    /// <summary>Where a cloud copy is written; the first save component of the loaded scenes when empty.</summary>
    public LocalSave? fileWriter;

    private static readonly Action<bool> IgnoreResult = static _ => { };

    private bool duplicate;
    private AchievementsPage? page;

    /// <summary>Raised when an achievement is unlocked for the first time, with its identifier.</summary>
    public readonly Engine.Events.GameEvent<string> OnAchievementUnlocked = new();

    /// <summary>The running world's client: the one kept across loads.</summary>
    public static GameServicesClient? Instance => World.Running?.Services.Get<GameServicesClient>();

    /// <summary>The platform of the running world, set up by the first client's first frame.</summary>
    public static IGameServicesProvider? platform
    {
        get => World.Running?.Services.Shared<GameServicesState>().platform;
        set => World.Running!.Services.Shared<GameServicesState>().platform = value;
    }

    /// <summary>True while a game-services object of the running world is alive.</summary>
    public static bool createdInstance => World.Running?.Services.Shared<GameServicesState>().survivor is { IsDestroyed: false };

    /// <summary>The score <see cref="AddScoreToLeaderboard"/> reports.</summary>
    public int playerScore { get; set; }

    /// <summary>The achievement <see cref="UnlockAchievement"/> reports.</summary>
    public string achievementID { get; set; } = "";

    /// <summary>Whether the latest saved-game request is a save (true) or a load (false).</summary>
    public bool issaving { get; private set; }

    /// <summary>The cloud payload: the text last read from the cloud, or the one set to be sent.</summary>
    public string savedString { get; private set; } = "";

    /// <summary>The status line last written (also into <see cref="debugtext"/>).</summary>
    public string status { get; private set; } = "";

    /// <summary>True for a copy that found another one alive and removes itself.</summary>
    public bool IsDuplicate => duplicate;

    /// <summary>True when the player is signed in.</summary>
    public bool IsSignedIn => Platform?.IsAuthenticated == true;

    // Its own world's platform: a call from outside a frame must not reach the world that ran last.
    private IGameServicesProvider? Platform
    {
        get => World.Services.Shared<GameServicesState>().platform;
        set => World.Services.Shared<GameServicesState>().platform = value;
    }

    /// <summary>Opens the cloud saved game to write <see cref="savedString"/> (saving) or to read it back; signed out, only the status says so.</summary>
    public void OpenSaveToCloud(bool saving)
    {
        var services = Platform;
        if (services is null || !services.IsAuthenticated)
        {
            SetStatus("No  authentication");
            return;
        }

        SetStatus("Authorized and proceed to save");
        issaving = saving;

        // Each request keeps its own direction: a load asked for while a save is still opening must not
        // turn that save into a load (nor the other way round).
        services.OpenWithAutomaticConflictResolution(SAVE_NAME, SavedGameDataSource.ReadCacheOrNetwork,
            ConflictResolutionStrategy.UseLongestPlaytime, (openStatus, meta) => ContinueOpen(saving, openStatus, meta));
    }

    /// <summary>The answer to an open, for the latest request's direction.</summary>
    public void SavedGameOpen(SavedGameRequestStatus openStatus, SavedGameMetadata? meta) => ContinueOpen(issaving, openStatus, meta);

    /// <summary>The answer to a read: the bytes, as ASCII, become the payload and the local save.</summary>
    public void ReadDataFromCloud(SavedGameRequestStatus readStatus, byte[] data)
    {
        if (readStatus != SavedGameRequestStatus.Success)
        {
            return;
        }

        savedString = Encoding.ASCII.GetString(data);
        LoadDataFromCloudToOurGame(savedString);
    }

    /// <summary>The answer to a commit; its outcome is the platform's to log.</summary>
    public void SaveUpdate(SavedGameRequestStatus commitStatus, SavedGameMetadata? meta)
    {
        Log.Info("successfully add data to cloud");
        SetStatus("successfully add data to cloud");
    }

    /// <summary>Reports <see cref="achievementID"/> done, when signed in.</summary>
    public void UnlockAchievement()
    {
        if (IsSignedIn && !string.IsNullOrEmpty(achievementID))
        {
            Platform!.ReportProgress(achievementID, 100.0, IgnoreResult);
        }
    }

    /// <summary>Reports <see cref="playerScore"/> to <see cref="leaderboardID"/>, when signed in.</summary>
    public void AddScoreToLeaderboard()
    {
        if (IsSignedIn)
        {
            Platform!.ReportScore(playerScore, leaderboardID, IgnoreResult);
        }
    }

    /// <summary>Opens the leaderboard screen (the achievements page), when signed in.</summary>
    public void ShowLeaderboard()
    {
        if (IsSignedIn)
        {
            Platform!.ShowLeaderboardUI(leaderboardID);
        }
    }

    /// <summary>Opens the achievements page, when signed in.</summary>
    public void ShowAchievements()
    {
        if (IsSignedIn)
        {
            Platform!.ShowAchievementsUI();
        }
    }

    /// <summary>The payload sent to the cloud: <see cref="savedString"/> and its end mark "|".</summary>
    public string GetDataToStoreinCloud() => savedString + "|";

    /// <summary>Takes a cloud payload: the text before its first "|" becomes the local save.</summary>
    public void LoadDataFromCloudToOurGame(string savedata)
    {
        var end = savedata.IndexOf('|', StringComparison.Ordinal);
        var first = end < 0 ? savedata : savedata[..end];
        Log.Info(first);
        if (debugtext is not null)
        {
            SetStatus("Data 0" + first);
        }

        savedString = first;
        if (first.Length == 0)
        {
            // An empty cloud copy (a saved game never written) must not stand in for the player's save.
            Log.Info("The cloud saved game is empty; the local save is kept.");
            return;
        }

        FileWriter()?.SetJsonDataString(savedString);
    }

    public void SetSaveString(string newString) => savedString = newString ?? "";

    public string GetSaveString() => savedString;

    public void SetFileWriter(LocalSave? newWriter) => fileWriter = newWriter;

    public void SetAchievementId(string newValue) => achievementID = newValue ?? "";

    public void SetScore(int newValue) => playerScore = newValue;

    protected override void OnCreate()
    {
        var state = World.Services.Shared<GameServicesState>();
        if (state.survivor is { IsDestroyed: false })
        {
            // A scene of its own may carry the object; the one from the first scene goes on.
            duplicate = true;
            Enabled = false;
            World.Destroy(Object);
            return;
        }

        state.survivor = this;
        if (Transform.Parent is not null)
        {
            Transform.SetParent(null);
        }

        World.KeepAcrossLoads(Object);
        World.Services.Register(this);
    }

    protected override void OnStart()
    {
        if (duplicate)
        {
            return;
        }

        var services = Platform;
        if (services is null)
        {
            var local = new LocalGameServices(World.Data, World.Log, World.Time);
            local.InitializeInstance(new GameServicesConfiguration(EnableSavedGames: true));
            local.DebugLogEnabled = true;
            local.Activate();
            Platform = services = local;
        }

        services.OnAchievementUnlocked.Subscribe(Platform_OnAchievementUnlocked);
        services.OnScreenRequested.Subscribe(Platform_OnScreenRequested);
        services.Authenticate(SignedIn);
    }

    protected override void OnUpdate() => Platform?.DeliverCallbacks();

    private void SignedIn(bool success)
    {
        if (success)
        {
            Log.Info("Logged in successfully");
            SetStatus("Logged in successfully");
        }
        else
        {
            Log.Warning("Login Failed");
            SetStatus("Login Failed");
        }
    }

    private void ContinueOpen(bool saving, SavedGameRequestStatus openStatus, SavedGameMetadata? meta)
    {
        if (openStatus != SavedGameRequestStatus.Success || meta is null)
        {
            SetStatus("Save request status broke");
            return;
        }

        if (saving)
        {
            SetStatus("Saving....");
            Platform!.CommitUpdate(meta, new SavedGameMetadataUpdate(), Encoding.ASCII.GetBytes(GetDataToStoreinCloud()), SaveUpdate);
        }
        else
        {
            SetStatus("Loading...");
            Platform!.ReadBinaryData(meta, ReadDataFromCloud);
        }
    }

    private LocalSave? FileWriter()
    {
        if (fileWriter is { IsDestroyed: false })
        {
            return fileWriter;
        }

        return World.FindObjectOfType<LocalSave>();
    }

    private void Platform_OnAchievementUnlocked(object sender, string id) => OnAchievementUnlocked.Raise(this, id);

    private void Platform_OnScreenRequested(object sender, GameServicesScreen screen)
    {
        if (page is null || page.IsDestroyed)
        {
            page = World.FindObjectOfType<AchievementsPage>(includeInactive: true);
        }

        if (page is null)
        {
            Log.Warning($"The {screen} screen was asked for, but no achievements page is in the loaded scenes.");
            return;
        }

        page.Show();
    }

    private void SetStatus(string line)
    {
        status = line;
        if (debugtext is not null)
        {
            debugtext.Text = line;
        }
    }
}

/// <summary>The game services' state for the whole run: the platform and the one client kept alive.</summary>
public sealed class GameServicesState
{
    public IGameServicesProvider? platform;

    public GameServicesClient? survivor;
}
