using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Game.Core;

namespace Duskwend.Game.Flow;

/// <summary>
/// Earns an achievement when its character dies: every death reports it again, a revived character's
/// next death too (the platform unlocks it once and only counts the rest).
/// </summary>
[NeedsComponent(typeof(Health))]
public sealed class AchievementUnlockOnDeath : Component, IContentCheck
{
    /// <summary>The achievement earned (one of <see cref="AchievementIds"/>); empty earns none.</summary>
    public string achievementID = "";

    /// <summary>The character's health, found on its object when created.</summary>
    public Health? health { get; private set; }

    public void CheckContent(ContentCheck check)
    {
        if (achievementID.Length > 0 && !AchievementIds.IsKnown(achievementID))
        {
            check.Error(nameof(achievementID), $"'{achievementID}' is not an achievement; use one of: {string.Join(", ", AchievementIds.All)}");
        }
    }

    protected override void OnCreate() => health = GetComponent<Health>();

    protected override void OnStart() => health?.OnDead.Subscribe(Health_OnDead);

    private void Health_OnDead(object sender)
    {
        if (achievementID.Length > 0)
        {
            World.Services.Get<CloudSaves>()?.SetAchievementIDAndUnlock(achievementID);
        }
    }
}
