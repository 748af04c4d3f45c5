using System.Collections;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Loading;
using Duskwend.Engine.UI;
using Duskwend.Game.Core;
using Duskwend.Game.Story;

namespace Duskwend.Game.Flow;

/// <summary>
/// Replaces the loaded scenes by another behind the loading screen: the timed load keeps the screen up
/// for at least <see cref="waitAmt"/> seconds of game time with the bar creeping to 90 %, the untimed one
/// shows the load's own progress. Only one load runs at a time: a second request while one is under way
/// is ignored with a log line (two single-mode loads would race to replace the scene).
/// </summary>
public sealed class LoadLevel : Component, IContentCheck
{
    /// <summary>The tip shown when a scene sets none.</summary>
    public const string DefaultTip = "Don't forget to upgrade";

    /// <summary>Shown when a load starts.</summary>
    public SceneObject? loadingScreen;

    /// <summary>The loading tips; one is drawn at random for each load.</summary>
    public string[] tips = [DefaultTip];

    /// <summary>Tips kept as data records; when any are set they replace <see cref="tips"/>.</summary>
    public TextObject[] tipRecords = [];

    /// <summary>Where the tip is written; optional.</summary>
    public UILabel? tipText;

    /// <summary>Where the destination's name is written; optional.</summary>
    public UILabel? sceneNameText;

    /// <summary>The titles the player reads for scene names; without it the names are spaced out.</summary>
    public LevelTitles? levelTitles;

    /// <summary>The least time in seconds that the timed load keeps the loading screen up.</summary>
    public float waitAmt = 10f;

    /// <summary>The progress bar; its fill amount goes from 0 to 1.</summary>
    public UIImage? loadingBar;

    /// <summary>The scene the next load goes to; set by whoever starts the load.</summary>
    public string sceneToLoad = "";

    private SceneLoader? loader;
    private SceneLoadOperation? running;
    private Health? shielded;
    private bool shieldedWasInvinsible;

    /// <summary>Raised when a load starts, the loader as sender.</summary>
    public event EventHandler? OnLoadStart;

    /// <summary>The running world's loader: the most recently created one.</summary>
    public static LoadLevel? Instance => World.Running?.Services.Get<LoadLevel>();

    /// <summary>True while a load started here has not finished.</summary>
    public bool IsLoading => running is { IsDone: false };

    /// <summary>The display name of a scene: its words spaced ("BossFightArena" reads "Boss Fight Arena").</summary>
    public static string DisplayName(string sceneName)
    {
        var trimmed = sceneName.Replace("_Scene", "", StringComparison.Ordinal).Replace('_', ' ');
        var text = new System.Text.StringBuilder(trimmed.Length + 4);
        for (var i = 0; i < trimmed.Length; i++)
        {
            var c = trimmed[i];
            if (i > 0 && char.IsUpper(c) && char.IsLower(trimmed[i - 1]))
            {
                text.Append(' ');
            }

            text.Append(c);
        }

        return text.ToString().Trim();
    }

    public void CheckContent(ContentCheck check) => check.RequireSceneName(nameof(sceneToLoad), sceneToLoad);

    public void SetSceneToLoad(string _sceneToLoad) => sceneToLoad = _sceneToLoad;

    /// <summary>The timed load, for big levels, the main menu's play control and the end of a level.</summary>
    public void LoadTheScene() => Begin(timed: true);

    /// <summary>The untimed load, for small levels, the first-start tutorial and the way back to the menu.</summary>
    public void LoadSceneWithoutTimer() => Begin(timed: false);

    protected override void OnCreate()
    {
        World.Services.Register(this);
        loader = World.GetSystem<SceneLoader>();
        if (tipRecords.Length > 0)
        {
            tips = new string[tipRecords.Length];
            for (var i = 0; i < tipRecords.Length; i++)
            {
                tips[i] = tipRecords[i]?.GetText() ?? DefaultTip;
            }
        }
    }

    private void Begin(bool timed)
    {
        if (string.IsNullOrEmpty(sceneToLoad))
        {
            Log.Warning($"{Object.Path}: a load was asked for with no scene to load; nothing is loaded.");
            return;
        }

        if (IsLoading || AnySingleLoadPending())
        {
            Log.Warning($"A load of '{sceneToLoad}' was asked for while another load is under way; it is ignored.");
            return;
        }

        // The level goes on behind the screen until the new one shows: the hero must not fall there unseen.
        shielded = World.FindWithTag("Player")?.GetComponent<Health>();
        if (shielded is not null)
        {
            shieldedWasInvinsible = shielded.isInvinsible;
            shielded.isInvinsible = true;
        }

        OnLoadStart?.Invoke(this, EventArgs.Empty);
        StartRoutine(timed ? LoadSceneAsynchronously() : LoadSceneWithNoTimer());
    }

    private bool AnySingleLoadPending()
    {
        var pending = loader!.Pending;
        for (var i = 0; i < pending.Count; i++)
        {
            if (!pending[i].IsUnload && pending[i].Mode == LoadMode.Single)
            {
                return true;
            }
        }

        return false;
    }

    private IEnumerator LoadSceneAsynchronously()
    {
        var op = StartLoad(allowActivation: false);
        World.Preferences.Save();
        var elapsed = 0f;
        while (!op.IsDone)
        {
            if (elapsed < waitAmt)
            {
                // Game time: the screen holds still while the game is paused.
                elapsed += World.Time.DeltaTime;
                SetFill(waitAmt > 0f ? Math.Clamp(elapsed / waitAmt, 0f, 0.9f) : 0.9f);
            }
            else if (op.Progress >= 0.9f)
            {
                SetFill(0.9f);
                op.AllowSceneActivation = true;
            }

            yield return null;
        }

        Finish(op);
    }

    private IEnumerator LoadSceneWithNoTimer()
    {
        var op = StartLoad(allowActivation: true);
        while (!op.IsDone)
        {
            SetFill(Math.Clamp(op.Progress / 0.9f, 0f, 1f));
            yield return null;
        }

        Finish(op);
    }

    private SceneLoadOperation StartLoad(bool allowActivation)
    {
        var op = loader!.LoadSceneAsync(sceneToLoad, LoadMode.Single);
        op.AllowSceneActivation = allowActivation;
        running = op;
        loadingScreen?.SetActive(true);
        SetFill(0f);
        if (tipText is not null && tips.Length > 0)
        {
            tipText.Text = tips[World.Random.Range(0, tips.Length)];
        }

        if (sceneNameText is not null)
        {
            sceneNameText.Text = LevelTitles.Of(levelTitles, sceneToLoad);
        }

        return op;
    }

    private void SetFill(float fill)
    {
        if (loadingBar is not null)
        {
            loadingBar.FillAmount = fill;
        }
    }

    private void Finish(SceneLoadOperation op)
    {
        // A failed load leaves the current scene in place (the loader logged why): take the screen down
        // so the player is not stuck behind it.
        if (op.Failed)
        {
            loadingScreen?.SetActive(false);
            if (shielded is not null)
            {
                shielded.isInvinsible = shieldedWasInvinsible;
            }

            World.Notices.Post($"The way to {LevelTitles.Of(levelTitles, sceneToLoad)} could not be opened.");
        }

        running = null;
        shielded = null;
    }
}
