using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Settings;

namespace Duskwend.Game.Device;

/// <summary>
/// Lowers the graphics quality on the thermal warnings of the <see cref="GameOptimization"/> beside it: to
/// level 1 when throttling is near, to level 0 when it throttles. The quality only ever goes down: a warning
/// that would put it higher than it is (the player chose Low, or it already dropped) leaves it, so a device
/// that cools and warms again never gets the heavier picture back from the game. The expensive settings wait.
/// </summary>
[NeedsComponent(typeof(GameOptimization))]
public sealed class ChangeQualityIfThrottling : Component
{
    /// <summary>The level a warning of imminent throttling drops to.</summary>
    public const int ImminentLevel = 1;

    /// <summary>The level throttling drops to.</summary>
    public const int ThrottlingLevel = 0;

    private PlayerSettings settings = null!;

    /// <summary>The events' source, on the same object.</summary>
    public GameOptimization? gameOptimization { get; private set; }

    /// <summary>Drops the quality to its lowest level. Nothing in the game calls it; it is there for a check by hand.</summary>
    public void CheckThrottling() => Lower(ThrottlingLevel, "is too hot");

    protected override void OnCreate()
    {
        settings = World.GetSystem<PlayerSettings>();
        gameOptimization = GetComponent<GameOptimization>();

        // At creation, not first frame: the optimiser may pass on a warning already in force from its own
        // first frame, which can come before this one's.
        gameOptimization?.OnThrottlingImminentEvent.Subscribe(GameOptimization_OnThrottlingImminentEvent);
        gameOptimization?.ThrottlingEvent.Subscribe(GameOptimization_ThrottlingEvent);
    }

    private void GameOptimization_OnThrottlingImminentEvent(object sender) => Lower(ImminentLevel, "is getting hot");

    private void GameOptimization_ThrottlingEvent(object sender) => Lower(ThrottlingLevel, "is too hot");

    /// <summary>The player is told once per drop, or the coarser picture would look like a fault of the game.</summary>
    private void Lower(int level, string why)
    {
        var before = settings.QualityLevel;
        settings.LowerQuality(level);
        if (settings.QualityLevel == before)
        {
            return;
        }

        var name = settings.Quality.Current.Name;
        World.Log.Info($"Thermal warning: the device {why}; quality {settings.Quality.Levels[before].Name} lowered to {name}.");
        World.Notices.Post($"Your device {why}: graphics quality lowered to {name}.");
    }
}
