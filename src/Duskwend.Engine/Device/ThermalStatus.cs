using Duskwend.Engine.Events;
using Duskwend.Engine.Systems;

namespace Duskwend.Engine.Device;

/// <summary>
/// The device's thermal status service. It is present only once the program gives it a provider
/// (<see cref="UseProvider"/>); a device with nothing readable has none, and then nothing should subscribe.
/// The provider is read once a second of real time (a paused game heats the device too), after the frame's
/// components ran, so a level that started this frame already listens; <see cref="ThermalEvent"/> is raised
/// when the warning level changes.
/// </summary>
public sealed class ThermalStatus : EngineSystem
{
    /// <summary>Real seconds between two readings.</summary>
    public const float PollSeconds = 1f;

    private IThermalProvider? provider;
    private float untilPoll;
    private bool hasReading;

    /// <summary>True when the device has a thermal status service.</summary>
    public bool IsAvailable => provider is not null;

    /// <summary>Where the readings come from, or null without a service.</summary>
    public IThermalProvider? Provider => provider;

    /// <summary>The last reading; no warning before the first.</summary>
    public ThermalMetrics ThermalMetrics { get; private set; }

    /// <summary>Raised with the reading each time the warning level changes.</summary>
    public GameEvent<ThermalMetrics> ThermalEvent { get; } = new();

    /// <summary>Gives the service its provider (null: the device has none); the next frame reads it.</summary>
    public void UseProvider(IThermalProvider? source)
    {
        provider = source;
        untilPoll = 0f;
        hasReading = false;
        ThermalMetrics = default;
        World.Log.Info(source is null ? "Thermal status: none on this device." : $"Thermal status: {source.Description}.");
    }

    /// <summary>Reads the provider now, raising <see cref="ThermalEvent"/> if the warning level changed.</summary>
    public void Poll()
    {
        if (provider is null)
        {
            return;
        }

        ThermalMetrics reading;
        try
        {
            if (!provider.TryRead(out reading))
            {
                return;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A provider should not throw for what it reads; if one does, this reading is simply missing.
            return;
        }

        if (!Enum.IsDefined(reading.WarningLevel))
        {
            return;
        }

        var changed = hasReading ? reading.WarningLevel != ThermalMetrics.WarningLevel : reading.WarningLevel != ThermalWarningLevel.NoWarning;
        hasReading = true;
        ThermalMetrics = reading;
        if (changed)
        {
            ThermalEvent.Raise(this, reading);
        }
    }

    /// <inheritdoc />
    protected internal override void LateStep(float deltaTime)
    {
        if (provider is null)
        {
            return;
        }

        if (untilPoll > 0f)
        {
            untilPoll -= World.Time.UnscaledDeltaTime;
            return;
        }

        untilPoll = PollSeconds;
        Poll();
    }
}
