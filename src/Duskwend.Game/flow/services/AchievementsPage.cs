using Duskwend.Engine.Events;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using System.Numerics;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.UI;

namespace Duskwend.Game.Flow;

/// <summary>
/// The page the game services' screens open: every achievement with its title, one line on what earns it
/// and whether it is unlocked, and the leaderboard's best score. The menus show it; its "Back" button
/// hides it. The rows are built once from <see cref="rowTemplate"/> and refreshed each time it opens.
/// </summary>
public sealed class AchievementsPage : Component
{
    /// <summary>The page's group: shown and hidden as a whole.</summary>
    [Required]
    public CanvasGroup? page;

    /// <summary>Where the rows go, one under another.</summary>
    [Required]
    public Transform? list;

    /// <summary>One achievement's row.</summary>
    [Required]
    public ObjectTemplate? rowTemplate;

    /// <summary>Canvas units from one row's top to the next.</summary>
    public float rowHeight = 84f;

    /// <summary>Where the leaderboard's best is written.</summary>
    public UILabel? bestScoreText;

    /// <summary>The best score's line; {0} is the score.</summary>
    public string bestScoreFormat = "Most souls from one level: {0}";

    /// <summary>The line while no level has been finished.</summary>
    public string noScoreText = "No level finished yet.";

    /// <summary>The achievements listed, in order; every one of the game's by default.</summary>
    public string[] achievementIds = [.. AchievementIds.All];

    private readonly List<AchievementRow> rows = [];

    /// <summary>True while the page is shown.</summary>
    public bool IsShown { get; private set; }

    /// <summary>Raised when a shown page is hidden, so the menu around it can show itself again.</summary>
    public GameEvent OnHidden { get; } = new();

    /// <summary>The rows, in the order of <see cref="achievementIds"/>.</summary>
    public IReadOnlyList<AchievementRow> Rows => rows;

    /// <summary>Refreshes the rows and the best score, and shows the page.</summary>
    public void Show()
    {
        var services = World.Services.Shared<GameServicesState>().platform;
        for (var i = 0; i < rows.Count; i++)
        {
            rows[i].Set(AchievementDescription.Find(World, achievementIds[i]), services?.IsAchievementUnlocked(achievementIds[i]) == true);
        }

        if (bestScoreText is not null)
        {
            var best = services?.BestScore(GameServicesClient.leaderboardID);
            bestScoreText.Text = best is { } score ? string.Format(System.Globalization.CultureInfo.InvariantCulture, bestScoreFormat, score) : noScoreText;
        }

        IsShown = true;
        CanvasGroupToggle.Set(page, true);
    }

    /// <summary>Hides the page; the "Back" button.</summary>
    public void Hide()
    {
        var wasShown = IsShown;
        IsShown = false;
        CanvasGroupToggle.Set(page, false);
        if (wasShown)
        {
            OnHidden.Raise(this);
        }
    }

    protected override void OnCreate()
    {
        for (var i = 0; i < achievementIds.Length; i++)
        {
            var row = World.Instantiate(rowTemplate!, list).GetComponent<AchievementRow>();
            if (row is null)
            {
                Log.Error($"The achievements page's row template {rowTemplate!.Name} has no AchievementRow; the list stays empty.");
                break;
            }

            if (row.GetComponent<UIRect>() is { } rect)
            {
                rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, rect.anchoredPosition.Y + i * rowHeight);
            }

            rows.Add(row);
        }

        Hide();
    }
}

/// <summary>One row of the achievements page: an icon, the title and the line under it, lit when unlocked.</summary>
public sealed class AchievementRow : Component
{
    [Required]
    public UIImage? icon;

    [Required]
    public UILabel? titleText;

    public UILabel? descriptionText;

    /// <summary>Says "Unlocked" or "Locked" at the row's end.</summary>
    public UILabel? stateText;

    public Color unlockedIconColor = new(0.78f, 0.66f, 0.42f);

    public Color lockedIconColor = new(0.29f, 0.31f, 0.34f);

    public Color unlockedTitleColor = new(0.91f, 0.89f, 0.83f);

    public Color lockedTitleColor = new(0.49f, 0.50f, 0.53f);

    /// <summary>True when the row shows its achievement unlocked.</summary>
    public bool IsUnlocked { get; private set; }

    /// <summary>Writes the achievement into the row, lit or dim.</summary>
    public void Set(AchievementDescription description, bool unlocked)
    {
        IsUnlocked = unlocked;
        titleText!.Text = description.title;
        titleText.color = unlocked ? unlockedTitleColor : lockedTitleColor;
        icon!.color = unlocked ? unlockedIconColor : lockedIconColor;
        if (descriptionText is not null)
        {
            descriptionText.Text = description.description;
        }

        if (stateText is not null)
        {
            stateText.Text = unlocked ? "Unlocked" : "Locked";
            stateText.color = unlocked ? unlockedIconColor : lockedTitleColor;
        }
    }
}
