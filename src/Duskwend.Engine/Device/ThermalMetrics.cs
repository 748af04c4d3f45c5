namespace Duskwend.Engine.Device;

/// <summary>How close the device is to slowing itself down to cool off.</summary>
public enum ThermalWarningLevel
{
    /// <summary>Nothing to worry about.</summary>
    NoWarning = 0,

    /// <summary>The device will soon slow down unless it is given less to do.</summary>
    ThrottlingImminent = 1,

    /// <summary>The device is slowing down to cool off.</summary>
    Throttling = 2,
}

/// <summary>One reading of the thermal status.</summary>
/// <param name="WarningLevel">The warning the reading amounts to.</param>
/// <param name="TemperatureLevel">The hottest sensor against the temperature at which it starts to slow down: 1 is at that point.</param>
/// <param name="TemperatureTrend">How far <paramref name="TemperatureLevel"/> moved since the reading before; 0 for the first.</param>
public readonly record struct ThermalMetrics(ThermalWarningLevel WarningLevel, float TemperatureLevel, float TemperatureTrend);

/// <summary>Where thermal readings come from: the platform's sensors, or a level injected for a check.</summary>
public interface IThermalProvider
{
    /// <summary>What the readings come from, for the log ("3 thermal zones under /sys/class/thermal").</summary>
    string Description { get; }

    /// <summary>
    /// Reads the sensors now. False when nothing could be read this time (a sensor gone, a file that holds no
    /// number): the status keeps its last reading. Never throws for what it reads.
    /// </summary>
    bool TryRead(out ThermalMetrics metrics);
}

/// <summary>
/// A thermal level set from outside (a command-line flag, an environment variable, a test): the device seems
/// to report it until it is set again.
/// </summary>
public sealed class InjectedThermalLevel(ThermalWarningLevel level, string source) : IThermalProvider
{
    /// <summary>The level reported from the next reading on.</summary>
    public ThermalWarningLevel Level { get; set; } = level;

    /// <inheritdoc />
    public string Description => $"thermal level injected by {source}";

    /// <summary>Reads a level as given on a command line or in the environment: 0, 1 or 2, else null.</summary>
    public static ThermalWarningLevel? Parse(string? text) => text?.Trim() switch
    {
        "0" => ThermalWarningLevel.NoWarning,
        "1" => ThermalWarningLevel.ThrottlingImminent,
        "2" => ThermalWarningLevel.Throttling,
        _ => null,
    };

    /// <inheritdoc />
    public bool TryRead(out ThermalMetrics metrics)
    {
        // A temperature to go with the level, so readers that look at it see the same story.
        var temperature = Level switch
        {
            ThermalWarningLevel.Throttling => 1f,
            ThermalWarningLevel.ThrottlingImminent => 0.95f,
            _ => 0.5f,
        };
        metrics = new ThermalMetrics(Level, temperature, 0f);
        return true;
    }
}
