/*
 * Exercises LinuxThermalZones on a temporary folder that the tests fill themselves, so the results
 * do not depend on the machine's own sensors. Zone writes the files of one zone; the theory feeds
 * it rows from Readings, opens the folder and compares the warning level, while other tests link,
 * break or delete zones. Temperatures are text in thousandths of a degree Celsius. The expected
 * levels follow the distance to the trip point: 0 when more than 5 °C below it, 1 from 5 °C below,
 * and 2 from the point itself upwards.
 */
using Duskwend.Engine.Device;

namespace Duskwend.Engine.Tests.Device;

/// <summary>The kernel's thermal zones read from a scratch folder laid out as /sys/class/thermal is.</summary>
public sealed class LinuxThermalZonesTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so tests running side by side cannot see
    /// each other's zones.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), $"duskwend-thermal-{Guid.NewGuid():N}");

    public LinuxThermalZonesTests() => Directory.CreateDirectory(root);

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// A zone: its temperature file's text (null: no file, "DIR": a folder in its place) and its trip points as
    /// (type, temperature text).
    /// </summary>
    private void Zone(int n, string? temp, params (string Type, string Temp)[] trips)
    {
        var zone = Path.Combine(root, $"thermal_zone{n}");
        Directory.CreateDirectory(zone);
        File.WriteAllText(Path.Combine(zone, "type"), $"zone{n}\n");
        if (temp == "DIR")
        {
            // The path exists but cannot be read as a file, so the reader meets a failure that a
            // check for existence would not predict.
            Directory.CreateDirectory(Path.Combine(zone, "temp"));
        }
        else if (temp is not null)
        {
            File.WriteAllText(Path.Combine(zone, "temp"), temp);
        }

        for (var i = 0; i < trips.Length; i++)
        {
            // Type and temperature go into separate files that share an index, which counts from 0
            // in the order given.
            File.WriteAllText(Path.Combine(zone, $"trip_point_{i}_type"), trips[i].Type + "\n");
            File.WriteAllText(Path.Combine(zone, $"trip_point_{i}_temp"), trips[i].Temp + "\n");
        }
    }

    /// <summary>
    /// An empty trip or second zone means there is none, but an empty temperature is written as an
    /// empty file; "NONE" and "DIR" ask for a missing file and a folder. With passive points at
    /// 80000 and 60000, a reading of 58000 is measured against 60000 and gives 1. 96000 gives 2
    /// beside a critical point of 100000, because the passive 70000 is the one used. 99999999999
    /// does not fit a 32-bit integer. In the last row zone 0 is unusable, so zone 1 alone gives 0.
    /// </summary>
    public static TheoryData<string, string, string, string, int?> Readings() => new()
    {
        // temperature, first trip, second trip, a second zone's temperature (passive 90 °C), expected level (null: no reading)
        { "40000\n", "passive:60000", "", "", 0 },
        { "54999\n", "passive:60000", "", "", 0 },
        { "55000\n", "passive:60000", "", "", 1 },
        { "60000\n", "passive:60000", "", "", 2 },
        { "71000", "passive:60000", "", "", 2 },
        { "-5000\n", "passive:60000", "", "", 0 },
        // the lowest passive point counts, and a critical one only stands in for a missing passive one
        { "58000\n", "passive:80000", "passive:60000", "", 1 },
        { "96000\n", "critical:100000", "", "", 1 },
        { "101000\n", "critical:100000", "", "", 2 },
        { "96000\n", "passive:70000", "critical:100000", "", 2 },
        // trip points that cannot throttle: other kinds, disabled (0), garbage
        { "70000\n", "active:50000", "hot:60000", "", null },
        { "70000\n", "passive:0", "", "", null },
        { "70000\n", "passive:hot", "", "", null },
        { "70000\n", "", "", "", null },
        // temperatures that cannot be read
        { "warm\n", "passive:60000", "", "", null },
        { "", "passive:60000", "", "", null },
        { "60000 C\n", "passive:60000", "", "", null },
        { "99999999999\n", "passive:60000", "", "", null },
        { "NONE", "passive:60000", "", "", null },
        { "DIR", "passive:60000", "", "", null },
        // the hottest zone speaks for the device; a broken one does not hide a readable one
        { "40000\n", "passive:60000", "", "88000\n", 1 },
        { "61000\n", "passive:60000", "", "40000\n", 2 },
        { "warm\n", "passive:60000", "", "91000\n", 2 },
        { "", "", "", "40000\n", 0 },
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void A_zone_reading_gives_its_warning_level(string temp, string trip1, string trip2, string otherZone, int? expected)
    {
        var trips = new List<(string, string)>();
        foreach (var trip in new[] { trip1, trip2 })
        {
            if (trip.Length > 0)
            {
                // "passive:60000" becomes the type and the temperature text. The text is not
                // parsed here, so that "passive:hot" reaches the code under test as it is.
                var parts = trip.Split(':');
                trips.Add((parts[0], parts[1]));
            }
        }

        Zone(0, temp == "NONE" ? null : temp, [.. trips]);
        if (otherZone.Length > 0)
        {
            // The second zone's limit is fixed, so 88000 falls in the band below 90000 and 91000
            // lies past it.
            Zone(1, otherZone, ("passive", "90000"));
        }

        var zones = LinuxThermalZones.Open(root);
        // Open itself returns null when no zone gives a usable reading, so these rows end before
        // TryRead.
        if (expected is null)
        {
            Assert.Null(zones);
            return;
        }

        Assert.NotNull(zones);
        Assert.True(zones.TryRead(out var metrics));
        Assert.Equal((ThermalWarningLevel)expected, metrics.WarningLevel);
    }

    [Fact]
    public void No_folder_or_no_zones_is_no_service()
    {
        Assert.Null(LinuxThermalZones.Open(Path.Combine(root, "missing")));
        Assert.Null(LinuxThermalZones.Open(root));
        // A plain file with a zone's name must not be taken for a zone.
        File.WriteAllText(Path.Combine(root, "thermal_zone0"), "not a folder");
        Assert.Null(LinuxThermalZones.Open(root));
    }

    [Fact]
    public void Zones_linked_in_as_the_kernel_links_them_are_found_in_its_order()
    {
        // /sys/class/thermal holds links to the zones' devices, not folders of its own.
        var devices = Path.Combine(root, "devices");
        // Zone 10 is made before zone 2, and as text "thermal_zone10" also sorts before
        // "thermal_zone2", so only ordering by number gives the expected list.
        foreach (var n in new[] { 10, 2 })
        {
            var device = Directory.CreateDirectory(Path.Combine(devices, $"zone{n}")).FullName;
            File.WriteAllText(Path.Combine(device, "temp"), n == 10 ? "61000\n" : "30000\n");
            File.WriteAllText(Path.Combine(device, "trip_point_0_type"), "passive\n");
            File.WriteAllText(Path.Combine(device, "trip_point_0_temp"), "60000\n");
            Directory.CreateSymbolicLink(Path.Combine(root, $"thermal_zone{n}"), device);
        }

        var zones = LinuxThermalZones.Open(root)!;

        Assert.Equal(["thermal_zone2", "thermal_zone10"], zones.Zones.Select(z => z.Name));
        Assert.True(zones.TryRead(out var metrics));
        // Zone 10 at 61 °C is past its 60 °C point while zone 2 is at 30 °C, so the hotter one
        // sets the level.
        Assert.Equal(ThermalWarningLevel.Throttling, metrics.WarningLevel);
        Assert.Equal("2 thermal zones under " + root, zones.Description);
    }

    [Fact]
    public void A_zone_that_breaks_or_goes_after_opening_is_no_reading_and_the_rest_still_read()
    {
        Zone(0, "50000\n", ("passive", "60000"));
        // Number 1 is left out on purpose: a gap in the numbering must not end the search.
        Zone(2, "30000\n", ("passive", "60000"));
        var zones = LinuxThermalZones.Open(root)!;
        Assert.Equal(["thermal_zone0", "thermal_zone2"], zones.Zones.Select(z => z.Name));

        // Zone 0 can no longer be parsed, so zone 2 alone, at 30 °C against 60 °C, decides the
        // level.
        File.WriteAllText(Path.Combine(root, "thermal_zone0", "temp"), "\0\0garbage");
        Assert.True(zones.TryRead(out var metrics));
        Assert.Equal(ThermalWarningLevel.NoWarning, metrics.WarningLevel);

        // The same object is read again without reopening, so a zone that failed once must count
        // again when it recovers.
        File.WriteAllText(Path.Combine(root, "thermal_zone0", "temp"), "62000\n");
        Assert.True(zones.TryRead(out metrics));
        Assert.Equal(ThermalWarningLevel.Throttling, metrics.WarningLevel);
        // The hottest readable value went from 30 °C to 62 °C between the two reads, hence a
        // rising trend.
        Assert.True(metrics.TemperatureTrend > 0f);

        Directory.Delete(Path.Combine(root, "thermal_zone0"), recursive: true);
        Directory.Delete(Path.Combine(root, "thermal_zone2"), recursive: true);
        // With both folders gone the result is false, not an exception.
        Assert.False(zones.TryRead(out _));
    }
}
