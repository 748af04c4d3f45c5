using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.UI;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Flow;

/// <summary>The end-of-level screen: the level's kills and deaths and the button on to the next level.</summary>
[NeedsInScene(typeof(LoadLevel), "loads the next level")]
public sealed class EndGameMenu : Component, IContentCheck
{
    /// <summary>The counts shown; the one on the same object when empty.</summary>
    public EndGame? endGame;

    /// <summary>Where the level's name is written when the screen opens; optional.</summary>
    public UILabel? levelNameText;

    /// <summary>The titles the player reads for scene names; without it the scene's name is spaced out.</summary>
    public LevelTitles? levelTitles;

    public UILabel? killsText;

    public UILabel? deathsText;

    /// <summary>Shows the souls earned in the level, the score the leaderboard keeps; optional.</summary>
    public UILabel? soulsText;

    /// <summary>The screen itself.</summary>
    public CanvasGroup? endGameCanvas;

    /// <summary>The hero's controls, hidden while the screen shows.</summary>
    public CanvasGroup? mainControlsCanvas;

    /// <summary>The scene the next-level button loads; the level's exits write it.</summary>
    public string nextScene = "Sewers";

    /// <summary>The button on to the next level; optional.</summary>
    public UIButton? nextLevelButton;

    private bool shown;

    /// <summary>True once the screen was turned on in this level.</summary>
    public bool Shown => shown;

    public void SetNextScene(string newValue) => nextScene = newValue;

    public void CheckContent(ContentCheck check) => check.RequireSceneName(nameof(nextScene), nextScene);

    public void TurnOnTheEndGame()
    {
        if (endGame?.PlayerHealth is { } hero)
        {
            hero.isInvinsible = true;
        }

        if (levelNameText is not null)
        {
            levelNameText.Text = LevelTitles.Of(levelTitles, Object.Scene?.Name ?? "");
        }

        // The level's score is the souls earned in it, put on the local leaderboard once per level.
        var souls = Experience.Instance?.SoulsEarned ?? 0;
        if (soulsText is not null)
        {
            soulsText.Text = "Souls earned: " + souls;
        }

        if (!shown)
        {
            CloudSaves.Instance?.SubmitScore(souls);
        }

        CanvasGroupToggle.Set(endGameCanvas, true);
        CanvasGroupToggle.Set(mainControlsCanvas, false);
        shown = true;
    }

    protected override void OnCreate() => endGame ??= GetComponent<EndGame>();

    protected override void OnStart()
    {
        if (endGame is not null)
        {
            endGame.OnNumbersChange.Subscribe(this, _ => UpdateTexts());
        }

        nextLevelButton?.AddListener(GoToNextLevel);
        UpdateTexts();
    }

    private void GoToNextLevel()
    {
        if (LoadLevel.Instance is not { } loader)
        {
            return;
        }

        loader.SetSceneToLoad(nextScene);
        loader.LoadTheScene();
    }

    private void UpdateTexts()
    {
        var kills = endGame?.Kills ?? 0;
        var deaths = endGame?.Deaths ?? 0;
        if (killsText is not null)
        {
            killsText.Text = kills <= 0 ? "Kills: 0" : "Kills: " + kills;
        }

        if (deathsText is not null)
        {
            deathsText.Text = deaths <= 0 ? "Deaths: 0" : "Deaths: " + deaths;
        }
    }
}
