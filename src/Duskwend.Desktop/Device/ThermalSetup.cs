using Duskwend.Engine.Core;
using Duskwend.Engine.Device;

namespace Duskwend.Desktop.Device;

/// <summary>
/// Chooses where the thermal status comes from: a level given with --thermal-level, else one in
/// <see cref="EnvironmentVariable"/>, else the kernel's thermal zones on Linux. Without any of them the device
/// has no thermal service and the game never changes its quality on its own.
/// </summary>
internal static class ThermalSetup
{
    /// <summary>The environment variable that injects a thermal level (0, 1 or 2).</summary>
    public const string EnvironmentVariable = "DUSKWEND_THERMAL_LEVEL";

    /// <summary>Gives the world's thermal service its provider, or none; says which in the log.</summary>
    public static IThermalProvider? Install(World world, ThermalWarningLevel? flag, string? environment, string zoneRoot = LinuxThermalZones.DefaultRoot)
    {
        var provider = Choose(world, flag, environment, zoneRoot);
        world.GetSystem<ThermalStatus>().UseProvider(provider);
        return provider;
    }

    private static IThermalProvider? Choose(World world, ThermalWarningLevel? flag, string? environment, string zoneRoot)
    {
        if (flag is { } level)
        {
            return new InjectedThermalLevel(level, "--thermal-level");
        }

        if (!string.IsNullOrWhiteSpace(environment))
        {
            if (InjectedThermalLevel.Parse(environment) is { } fromEnvironment)
            {
                return new InjectedThermalLevel(fromEnvironment, EnvironmentVariable);
            }

            world.Log.Warning($"{EnvironmentVariable}='{environment}' is not 0, 1 or 2; it is ignored and the device's own sensors are used.");
        }

        return OperatingSystem.IsLinux() ? LinuxThermalZones.Open(zoneRoot) : null;
    }
}
