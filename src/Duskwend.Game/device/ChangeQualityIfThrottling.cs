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
    public void CheckThrottling() => settings.LowerQuality(ThrottlingLevel);

    protected override void OnCreate()
    {
        settings = World.GetSystem<PlayerSettings>();
        gameOptimization = GetComponent<GameOptimization>();

        // At creation, not first frame: the optimiser may pass on a warning already in force from its own
        // first frame, which can come before this one's.
        gameOptimization?.OnThrottlingImminentEvent.Subscribe(GameOptimization_OnThrottlingImminentEvent);
        gameOptimization?.ThrottlingEvent.Subscribe(GameOptimization_ThrottlingEvent);
    }

    private void GameOptimization_OnThrottlingImminentEvent(object sender) => settings.LowerQuality(ImminentLevel);

    private void GameOptimization_ThrottlingEvent(object sender) => settings.LowerQuality(ThrottlingLevel);
}
