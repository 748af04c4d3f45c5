using Duskwend.Engine.Core;
using Duskwend.Engine.Device;
using Duskwend.Engine.Events;

namespace Duskwend.Game.Device;

/// <summary>
/// Turns the device's thermal warnings into the game's two events: throttling soon, and throttling now.
/// Every level carries one (in its loading screen's object), and the thermal service outlives the level, so
/// a level that starts on a device already warm hears the warning in force at once instead of waiting for
/// the next change: the quality a hot device needs never depends on which scene was loaded when it warmed.
/// </summary>
public sealed class GameOptimization : Component
{
    /// <summary>The device's thermal status service, or null on a device without one (nothing then subscribes).</summary>
    public ThermalStatus? ap { get; private set; }

    /// <summary>Raised when the device warns that it will soon slow down.</summary>
    public GameEvent OnThrottlingImminentEvent { get; } = new();

    /// <summary>Raised when the device slows down to cool off.</summary>
    public GameEvent ThrottlingEvent { get; } = new();

    /// <summary>The service's thermal event: only the warning level matters, the trend is not used.</summary>
    public void OnThermalEvent(ThermalMetrics thermalMetrics)
    {
        switch (thermalMetrics.WarningLevel)
        {
            case ThermalWarningLevel.Throttling:
                ThrottlingEvent.Raise(this);
                break;
            case ThermalWarningLevel.ThrottlingImminent:
                OnThrottlingImminentEvent.Raise(this);
                break;
        }
    }

    protected override void OnCreate()
    {
        var status = World.GetSystem<ThermalStatus>();
        ap = status.IsAvailable ? status : null;
    }

    protected override void OnStart()
    {
        if (ap is null)
        {
            return;
        }

        ap.ThermalEvent.Subscribe(ThermalStatus_ThermalEvent);
        if (ap.ThermalMetrics.WarningLevel != ThermalWarningLevel.NoWarning)
        {
            OnThermalEvent(ap.ThermalMetrics);
        }
    }

    private void ThermalStatus_ThermalEvent(object sender, ThermalMetrics metrics) => OnThermalEvent(metrics);
}
