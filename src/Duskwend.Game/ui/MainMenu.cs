using Duskwend.Engine.Core;
using Duskwend.Engine.UI;
using Duskwend.Game.Flow;

namespace Duskwend.Game.UI;

/// <summary>
/// The main menu's pages: the main list, the characters, the settings, the achievements and the credits,
/// one shown at a time with a common back button; the new game's confirmation; quitting. Play itself is
/// <see cref="Level_Beginning"/>'s and the web page <see cref="URL_GoTo"/>'s.
/// </summary>
public sealed class MainMenu : Component
{
    /// <summary>The list of the menu's buttons.</summary>
    public CanvasGroup? mainPage;

    public CanvasGroup? charactersPage;

    /// <summary>The slot the settings page goes in.</summary>
    public CanvasGroup? settingsPage;

    /// <summary>The slot the achievements page goes in.</summary>
    public CanvasGroup? achievementsPage;

    public CanvasGroup? creditsPage;

    /// <summary>The question asked before a new game wipes the record.</summary>
    public CanvasGroup? newGameConfirm;

    /// <summary>Shown on every page but the main one.</summary>
    public CanvasGroup? backButton;

    /// <summary>The save; the scene's save when not set.</summary>
    public LocalSave? localSave;

    /// <summary>The loader; the scene's loader when not set.</summary>
    public LoadLevel? loadLevel;

    /// <summary>The camera's drift; it turns to the stage on the character page. Optional.</summary>
    public MenuCameraDrift? cameraDrift;

    /// <summary>Where the camera rests and what it looks at on the main page.</summary>
    public Transform? homeView;

    public Transform? homeFocus;

    /// <summary>Where the camera rests and what it looks at on the character page.</summary>
    public Transform? stageView;

    public Transform? stageFocus;

    private CanvasGroup?[] pages = [];
    private SettingsMenu? settingsMenu;
    private AchievementsPage? achievements;

    /// <summary>The page shown.</summary>
    public CanvasGroup? Shown { get; private set; }

    public void OpenCharacters() => Open(charactersPage);

    public void OpenSettings()
    {
        Open(settingsPage);
        settingsMenu?.Open();
    }

    public void OpenAchievements()
    {
        Open(achievementsPage);
        achievements?.Show();
    }

    public void OpenCredits() => Open(creditsPage);

    /// <summary>Back to the main page from any other page or from the question.</summary>
    public void Back() => Open(mainPage);

    /// <summary>Asks before a new game: the record would be lost.</summary>
    public void AskNewGame() => Open(newGameConfirm);

    /// <summary>
    /// Resets the save record to the default record, then starts the tutorial the way a first start does;
    /// a build without the tutorial leaves the player on the main page with the fresh record.
    /// </summary>
    public void ConfirmNewGame()
    {
        if (localSave is null)
        {
            Log.Error("MainMenu: no LocalSave in the scene; the new game cannot reset the record.");
            Back();
            return;
        }

        Log.Info("A new game was asked for: the save record goes back to the default record.");
        localSave.SetJsonDataString(localSave.defaultJson);
        if (!CheckIfTutorialNeeded.StartTutorial(World, loadLevel))
        {
            Back();
        }
    }

    /// <summary>Closes the game.</summary>
    public void Quit()
    {
        World.Preferences.Save();
        World.RequestQuit();
    }

    protected override void OnCreate()
    {
        localSave ??= World.FindObjectOfType<LocalSave>();
        loadLevel ??= World.FindObjectOfType<LoadLevel>();
        pages = [mainPage, charactersPage, settingsPage, achievementsPage, creditsPage, newGameConfirm];

        // The settings and achievements pages bring their own back buttons; leaving them comes back here.
        settingsMenu = settingsPage?.GetComponentInChildren<SettingsMenu>(includeInactive: true);
        achievements = achievementsPage?.GetComponentInChildren<AchievementsPage>(includeInactive: true);
        Open(mainPage);
    }

    protected override void OnStart()
    {
        settingsMenu?.OnBack.Subscribe(this, _ => BackFrom(settingsPage));
        achievements?.OnHidden.Subscribe(this, _ => BackFrom(achievementsPage));
    }

    private void BackFrom(CanvasGroup? page)
    {
        if (ReferenceEquals(Shown, page))
        {
            Back();
        }
    }

    private void Open(CanvasGroup? page)
    {
        Shown = page;
        foreach (var each in pages)
        {
            CanvasGroupToggle.Set(each, ReferenceEquals(each, page));
        }

        var ownBack = (ReferenceEquals(page, settingsPage) && settingsMenu is not null)
            || (ReferenceEquals(page, achievementsPage) && achievements is not null);
        CanvasGroupToggle.Set(backButton, !ReferenceEquals(page, mainPage) && !ReferenceEquals(page, newGameConfirm) && !ownBack);
        var onStage = ReferenceEquals(page, charactersPage);
        cameraDrift?.SetView(onStage ? stageView : homeView, onStage ? stageFocus : homeFocus);
    }
}
