using Duskwend.Engine.Core;

namespace Duskwend.Game.Flow;

/// <summary>
/// What the rest of the game calls of the game services: the cloud copy of the save, the sign-in query,
/// achievements and the level's score. It sits on the game-services object beside its
/// <see cref="GameServicesClient"/>; a copy on an object that removes itself never stands in for the
/// one kept alive, so <see cref="Instance"/> always reaches the survivor.
/// </summary>
public sealed class CloudSaves : Component
{
    /// <summary>The client it fronts; the one on the same object when empty.</summary>
    public GameServicesClient? servicesClient;

    /// <summary>The running world's front, or null when no game-services object was created.</summary>
    public static CloudSaves? Instance => World.Running?.Services.Get<CloudSaves>();

    /// <summary>
    /// Sends the local save to the cloud: the save file's text becomes the cloud payload, then the client
    /// opens the saved game to write it. Called after every local write.
    /// </summary>
    public void SaveDataToCloud()
    {
        if (servicesClient is null)
        {
            return;
        }

        var local = ReadLocalRecord();
        if (local is not null)
        {
            servicesClient.SetSaveString(local);
        }

        if (servicesClient.GetSaveString().Length == 0)
        {
            // Nothing to send: an empty payload would wipe a good cloud copy.
            Log.Warning("The save file could not be read for the cloud copy; nothing was sent.");
            return;
        }

        servicesClient.OpenSaveToCloud(true);
    }

    /// <summary>Asks the cloud for its copy; when it comes, it replaces the local save.</summary>
    public void LoadDataFromCloud() => servicesClient?.OpenSaveToCloud(false);

    /// <summary>True when the player is signed in and a cloud payload is known.</summary>
    public bool GetIfLoggedIn() => servicesClient is { IsSignedIn: true } && servicesClient.GetSaveString().Length > 0;

    /// <summary>Reports an achievement as done.</summary>
    public void SetAchievementIDAndUnlock(string achievementID)
    {
        if (servicesClient is null)
        {
            return;
        }

        servicesClient.achievementID = achievementID;
        servicesClient.UnlockAchievement();
    }

    /// <summary>
    /// Puts a level's score on the leaderboard: the end-of-level screen calls it with the souls earned in
    /// the level (<see cref="GameServicesClient.SetScore"/>, then <see cref="GameServicesClient.AddScoreToLeaderboard"/>).
    /// </summary>
    public void SubmitScore(int score)
    {
        if (servicesClient is null)
        {
            return;
        }

        servicesClient.SetScore(score);
        servicesClient.AddScoreToLeaderboard();
    }

    /// <summary>Opens the achievements page.</summary>
    public void ShowAchievements() => servicesClient?.ShowAchievements();

    /// <summary>Opens the achievements page, which shows the leaderboard's best.</summary>
    public void ShowLeaderboard() => servicesClient?.ShowLeaderboard();

    protected override void OnCreate()
    {
        servicesClient ??= GetComponent<GameServicesClient>();
        if (servicesClient is null)
        {
            Log.Error($"CloudSaves on {Object.Path} has no GameServicesClient on its object; the game services are off.");
            return;
        }

        // Whichever of the two is created first, a copy beside a client that is not the survivor stays out.
        var survivor = World.Services.Shared<GameServicesState>().survivor;
        if (!servicesClient.IsDuplicate && (survivor is not { IsDestroyed: false } || survivor == servicesClient))
        {
            World.Services.Register(this);
        }
    }

    private string? ReadLocalRecord()
    {
        try
        {
            return World.Data.ReadText(LocalSave.RelativePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The save file could not be read for the cloud copy: {ex.Message}");
            return null;
        }
    }
}
