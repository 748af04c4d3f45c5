using Duskwend.Engine.Core;
using Duskwend.Engine.UI;
using Duskwend.Game.Flow;

namespace Duskwend.Game.UI;

/// <summary>The pause flag for the whole run: it outlives the level that set it, as the time scale does.</summary>
public sealed class PauseState
{
    /// <summary>The game is paused.</summary>
    public bool paused;
}

/// <summary>
/// The level's pause menu: the pause button (or Esc / Start, or the window losing the focus) stops time,
/// hides the HUD and shows the pause page; from there the player resumes, opens the settings, or leaves for
/// the main menu or the desktop after saying yes to losing the level's unspent souls.
/// </summary>
public sealed class PauseMenu : Component
{
    /// <summary>The scene the main menu button goes to.</summary>
    public const string MainMenuScene = "MainMenu_Scene";

    /// <summary>The HUD's object, whose canvas group hides while paused.</summary>
    public const string MainCanvasName = "MainCanvas";

    /// <summary>The HUD's pause button, taken when none is set.</summary>
    public const string PauseButtonName = "PauseGame_button";

    /// <summary>The input action that opens and closes the menu (Esc, Start).</summary>
    public const string PauseAction = "Pause";

    public UIButton? pauseButton;

    public UIButton? unpauseButton;

    public UIButton? settingButton;

    public UIButton? backButtonSettings;

    public UIButton? mainMenuButton;

    /// <summary>Opens the achievements page.</summary>
    public UIButton? achievementsButton;

    /// <summary>Back from the achievements page.</summary>
    public UIButton? backButtonAchievements;

    /// <summary>The achievements page.</summary>
    public SceneObject? achievementsMenu;

    /// <summary>Closes the program, after the same confirmation as the main menu button.</summary>
    public UIButton? quitButton;

    /// <summary>The HUD; the canvas group on "MainCanvas" when not set.</summary>
    public CanvasGroup? mainCanvas;

    /// <summary>The pause page.</summary>
    public SceneObject? pauseMenu;

    /// <summary>The settings page.</summary>
    public SceneObject? settingMenu;

    /// <summary>The question asked before leaving the level.</summary>
    public SceneObject? leaveConfirm;

    /// <summary>Leaves the level as asked.</summary>
    public UIButton? leaveYesButton;

    /// <summary>Stays, back to the pause page.</summary>
    public UIButton? leaveNoButton;

    /// <summary>The scene loader; the first one found on creation.</summary>
    public LoadLevel? loadLevel;

    private int pauseId;
    private UINavigation? navigation;
    private Leaving leaving;

    private enum Leaving
    {
        None,
        MainMenu,
        Desktop,
    }

    /// <summary>The game is paused: projectiles hold still while it is set.</summary>
    public static bool Paused
    {
        get => World.Running!.Services.Shared<PauseState>().paused;
        set => World.Running!.Services.Shared<PauseState>().paused = value;
    }

    /// <summary>The running world's pause menu.</summary>
    public static PauseMenu? Instance => World.Running?.Services.Get<PauseMenu>();

    /// <summary>True while the confirmation before leaving the level is up.</summary>
    public bool IsConfirmingLeave => leaveConfirm is { ActiveSelf: true };

    /// <summary>Stops time, hides the HUD and shows the pause page.</summary>
    public void Pause()
    {
        Paused = true;
        CanvasGroupToggle.Set(mainCanvas, false);
        Show(pauseMenu, true);
        Monetisation.Banner.Instance?.LoadAd();
        World.Time.TimeScale = 0f;
    }

    /// <summary>Runs time again, shows the HUD and closes every page of the menu.</summary>
    public void Resume()
    {
        // The inner pages first: closing them sends the player back to the pause page, which goes next.
        if (settingsPage is { IsOpen: true })
        {
            settingsPage.Close();
        }

        if (achievementsPage is { IsShown: true })
        {
            achievementsPage.Hide();
        }

        Paused = false;
        CanvasGroupToggle.Set(mainCanvas, true);
        Show(pauseMenu, false);
        Show(settingMenu, false);
        Show(achievementsMenu, false);
        Show(leaveConfirm, false);
        leaving = Leaving.None;
        Monetisation.Banner.Instance?.DestroyAd();
        World.Time.TimeScale = 1f;
    }

    /// <summary>From the pause page to the settings page.</summary>
    public void OpenSettings()
    {
        Show(pauseMenu, false);
        Show(settingMenu, true);
        settingsPage ??= settingMenu?.GetComponentInChildren<SettingsMenu>(includeInactive: true);
        if (settingsPage is not null && subscribedSettings != settingsPage)
        {
            // The page's components exist only once its object was first shown.
            subscribedSettings = settingsPage;
            settingsPage.OnBack.Subscribe(this, _ => CloseSettings());
        }

        settingsPage?.Open();
    }

    /// <summary>From the settings page back to the pause page (the page's own Back closes it and lands here).</summary>
    public void CloseSettings()
    {
        if (settingsPage is { IsOpen: true })
        {
            settingsPage.Close(); // raises OnBack, which comes back here with the page closed
            return;
        }

        if (settingMenu is { ActiveSelf: true })
        {
            Show(settingMenu, false);
            Show(pauseMenu, Paused);
        }
    }

    /// <summary>From the pause page to the achievements page.</summary>
    public void OpenAchievements()
    {
        Show(pauseMenu, false);
        Show(achievementsMenu, true);
        achievementsPage ??= achievementsMenu?.GetComponentInChildren<AchievementsPage>(includeInactive: true);
        if (achievementsPage is not null && subscribedAchievements != achievementsPage)
        {
            subscribedAchievements = achievementsPage;
            achievementsPage.OnHidden.Subscribe(this, _ => CloseAchievements());
        }

        achievementsPage?.Show();
    }

    /// <summary>From the achievements page back to the pause page.</summary>
    public void CloseAchievements()
    {
        if (achievementsPage is { IsShown: true })
        {
            achievementsPage.Hide(); // raises OnHidden, which comes back here with the page hidden
            return;
        }

        if (achievementsMenu is { ActiveSelf: true })
        {
            Show(achievementsMenu, false);
            Show(pauseMenu, Paused);
        }
    }

    /// <summary>Asks before going to the main menu.</summary>
    public void AskMainMenu() => AskLeave(Leaving.MainMenu);

    /// <summary>Asks before closing the program.</summary>
    public void AskQuit() => AskLeave(Leaving.Desktop);

    /// <summary>The player said yes: leaves the way asked.</summary>
    public void ConfirmLeave()
    {
        var way = leaving;
        Show(leaveConfirm, false);
        leaving = Leaving.None;
        if (way == Leaving.MainMenu)
        {
            GoToMainMenu();
        }
        else if (way == Leaving.Desktop)
        {
            QuitToDesktop();
        }
    }

    /// <summary>The player said no: back to the pause page.</summary>
    public void CancelLeave()
    {
        Show(leaveConfirm, false);
        Show(pauseMenu, true);
        leaving = Leaving.None;
    }

    /// <summary>
    /// Time runs again and the untimed load of the main menu starts. The pages close too, so a load that
    /// fails (the loader tells the player) leaves the player in play, not behind a menu that no longer pauses.
    /// </summary>
    public void GoToMainMenu()
    {
        Resume();
        var loader = loadLevel ?? LoadLevel.Instance;
        if (loader is null)
        {
            // A level without a loader still has a way out: a loader of the menu's own.
            loader = loadLevel = Object.AddComponent<LoadLevel>();
        }

        loader.SetSceneToLoad(MainMenuScene);
        loader.LoadSceneWithoutTimer();
    }

    /// <summary>Closes the program (the desktop honours the world's quit request); time is left running for whatever saves on the way out.</summary>
    public void QuitToDesktop()
    {
        Resume();
        Log.Info("Leaving for the desktop from the pause menu.");
        World.RequestQuit();
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        World.Services.Register(this);
        pauseButton ??= World.Find(PauseButtonName)?.GetComponent<UIButton>();
        mainCanvas ??= World.Find(MainCanvasName)?.GetComponent<CanvasGroup>();
        loadLevel ??= World.FindObjectOfType<LoadLevel>();
        navigation = World.GetSystem<UISystem>().Navigation;
        pauseId = World.Input.Id(PauseAction);
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        Wire(pauseButton, Pause);
        Wire(unpauseButton, Resume);
        Wire(settingButton, OpenSettings);
        Wire(backButtonSettings, CloseSettings);
        Wire(achievementsButton, OpenAchievements);
        Wire(backButtonAchievements, CloseAchievements);
        Wire(mainMenuButton, AskMainMenu);
        Wire(quitButton, AskQuit);
        Wire(leaveYesButton, ConfirmLeave);
        Wire(leaveNoButton, CancelLeave);
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var nav = navigation!;

        // The window lost the focus: the world stood still, and the player comes back to the menu.
        if (World.PauseRequested && !Paused)
        {
            Pause();
            return;
        }

        // Esc is also Cancel: when a page went back on it (settings, the question, the bonfire), it is spent.
        // Over a page without a way back (the death screen), the pause page opens on top and returns to it.
        if (!World.Input.WasPressed(pauseId) || nav.CancelUsed)
        {
            return;
        }

        if (Paused)
        {
            Resume();
        }
        else
        {
            Pause();
        }
    }

    private void AskLeave(Leaving way)
    {
        leaving = way;
        Show(pauseMenu, false);
        Show(leaveConfirm, true);
    }

    private SettingsMenu? settingsPage;
    private SettingsMenu? subscribedSettings;
    private AchievementsPage? achievementsPage;
    private AchievementsPage? subscribedAchievements;

    private static void Show(SceneObject? page, bool shown) => page?.SetActive(shown);

    private void Wire(UIButton? button, Action action) => button?.AddListener(action);
}
