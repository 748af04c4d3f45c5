/*
 * Checks where the thermal level comes from: the command line flag, then the environment value,
 * then the sensor files under a zones directory. The tests call ThermalSetup.Install with these
 * sources as arguments, so neither the real environment nor the machine's own sensors matter. They
 * then read the result from the world's ThermalStatus. The last test follows the flag through the
 * command line parser.
 */
using Duskwend.Desktop.CommandLine;
using Duskwend.Desktop.Device;
using Duskwend.Engine.Device;
using Duskwend.Engine.Diagnostics;
using Duskwend.Engine.Hosting;

namespace Duskwend.Desktop.Tests.Device;

public sealed class ThermalSetupTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name gives each its own directory.
    /// It is only a path until HotZone creates it.
    /// </summary>
    private readonly string zones = Path.Combine(Path.GetTempPath(), $"duskwend-zones-{Guid.NewGuid():N}");
    private readonly HeadlessHost host = new(new HeadlessOptions { ContentRoot = Path.GetTempPath() });

    public void Dispose()
    {
        host.Dispose();
        // Tests that do not call HotZone leave no directory, and Directory.Delete throws on a
        // missing one.
        if (Directory.Exists(zones))
        {
            Directory.Delete(zones, recursive: true);
        }
    }

    /// <summary>
    /// Lays out one zone as Linux does under sysfs, in thousandths of a degree: 61 °C against a
    /// passive trip point at 60 °C, so the zone reads as throttling.
    /// </summary>
    private void HotZone()
    {
        var zone = Directory.CreateDirectory(Path.Combine(zones, "thermal_zone0")).FullName;
        File.WriteAllText(Path.Combine(zone, "temp"), "61000\n");
        File.WriteAllText(Path.Combine(zone, "trip_point_0_type"), "passive\n");
        File.WriteAllText(Path.Combine(zone, "trip_point_0_temp"), "60000\n");
    }

    [Fact]
    public void The_flag_comes_before_the_environment_which_comes_before_the_sensors()
    {
        // With the sensors ready too, the first call has all three sources to choose from. The
        // flag asks for a different level than the other two, so a wrong choice shows.
        HotZone();
        var status = host.World.GetSystem<ThermalStatus>();

        var fromFlag = Assert.IsType<InjectedThermalLevel>(ThermalSetup.Install(host.World, ThermalWarningLevel.ThrottlingImminent, "2", zones));
        Assert.Equal(ThermalWarningLevel.ThrottlingImminent, fromFlag.Level);
        Assert.Same(fromFlag, status.Provider);

        // The spaces around the 2 must be trimmed for this to count as a valid level.
        var fromEnvironment = Assert.IsType<InjectedThermalLevel>(ThermalSetup.Install(host.World, null, " 2 ", zones));
        Assert.Equal(ThermalWarningLevel.Throttling, fromEnvironment.Level);
        Assert.Contains(ThermalSetup.EnvironmentVariable, fromEnvironment.Description);

        Assert.IsType<LinuxThermalZones>(ThermalSetup.Install(host.World, null, null, zones));
        // The sensor reading is checked in ThermalMetrics after the world has stepped, not
        // straight after Install.
        host.Step(2);
        Assert.Equal(ThermalWarningLevel.Throttling, status.ThermalMetrics.WarningLevel);
    }

    [Fact]
    public void A_bad_environment_value_is_a_warning_and_the_sensors_decide_and_no_sensors_is_no_service()
    {
        // The zones directory does not exist here, so once the bad value is passed over there is
        // nothing left to read and Install returns null.
        Assert.Null(ThermalSetup.Install(host.World, null, "very hot", zones));

        Assert.False(host.World.GetSystem<ThermalStatus>().IsAvailable);
        Assert.Contains(host.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("DUSKWEND_THERMAL_LEVEL='very hot' is not 0, 1 or 2"));
        Assert.Contains(host.LogLines.Lines, l => l.Message.Contains("Thermal status: none on this device."));
    }

    [Fact]
    public void The_flag_is_listed_in_the_help_and_reaches_the_options()
    {
        var help = new StringWriter();
        CommandLineSetup.Run(["--help"], _ => 0, help, new StringWriter());
        Assert.Contains("--thermal-level", help.ToString());

        DesktopOptions? seen = null;
        CommandLineSetup.Run(["--thermal-level", "2"], o =>
        {
            seen = o;
            return 0;
        }, new StringWriter(), new StringWriter());
        // The 2 on the command line arrives as the enum value Throttling.
        Assert.Equal(ThermalWarningLevel.Throttling, seen!.ThermalLevel);
    }
}
