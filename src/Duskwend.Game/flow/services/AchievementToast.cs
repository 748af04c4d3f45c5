using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.UI;

namespace Duskwend.Game.Flow;

/// <summary>
/// The small panel that slides in at the top right when an achievement is unlocked for the first time,
/// with its title, and slides out again. It lives on the game-services object, so it survives scene loads
/// with it, and runs on real time so it also plays over a paused game. Unlocks that come together are
/// shown one after another.
/// </summary>
public sealed class AchievementToast : Component
{
    /// <summary>The sliding panel; its anchored position is where it rests.</summary>
    [Required]
    public UIRect? panel;

    /// <summary>The panel's group: hidden while no toast runs.</summary>
    [Required]
    public CanvasGroup? group;

    /// <summary>Where the achievement's title is written.</summary>
    [Required]
    public UILabel? titleText;

    /// <summary>Seconds a toast stays, slides included.</summary>
    public float showSeconds = 4f;

    /// <summary>Seconds of each slide.</summary>
    public float slideSeconds = 0.35f;

    private readonly Queue<string> waiting = new();
    private Vector2 restPosition;
    private float elapsed = -1f;

    /// <summary>The title on the panel while a toast runs, else null.</summary>
    public string? ShownTitle => elapsed >= 0f ? titleText?.Text : null;

    /// <summary>Shows a toast for the achievement (after those already waiting).</summary>
    public void Show(string achievementId) => waiting.Enqueue(achievementId);

    protected override void OnCreate()
    {
        restPosition = panel!.anchoredPosition;
        CanvasGroupToggle.Set(group, false);
        var client = GetComponentInParent<GameServicesClient>();
        if (client is not null && !client.IsDuplicate)
        {
            client.OnAchievementUnlocked.Subscribe(Client_OnAchievementUnlocked);
        }
    }

    protected override void OnUpdate()
    {
        if (elapsed < 0f)
        {
            if (waiting.Count == 0)
            {
                return;
            }

            titleText!.Text = AchievementDescription.Find(World, waiting.Dequeue()).title;
            elapsed = 0f;
        }
        else
        {
            elapsed += World.Time.UnscaledDeltaTime;
        }

        if (elapsed >= showSeconds)
        {
            elapsed = -1f;
            panel!.anchoredPosition = restPosition;
            CanvasGroupToggle.Set(group, false);
            return;
        }

        var slide = Math.Max(slideSeconds, 0.001f);
        var shown = Math.Clamp(Math.Min(elapsed / slide, (showSeconds - elapsed) / slide), 0f, 1f);
        var eased = 1f - (1f - shown) * (1f - shown) * (1f - shown);

        // Out of sight to the right while hidden: the panel's own width and its margin from the edge.
        var offscreen = panel!.sizeDelta.X - restPosition.X;
        panel.anchoredPosition = new Vector2(restPosition.X + (1f - eased) * offscreen, restPosition.Y);
        group!.alpha = eased;
        group.interactable = false;
        group.blocksRaycasts = false;
    }

    private void Client_OnAchievementUnlocked(object sender, string id) => Show(id);
}
