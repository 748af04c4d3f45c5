using System.Globalization;
using Microsoft.Win32.SafeHandles;

namespace Duskwend.Engine.Device;

/// <summary>
/// Thermal status from the Linux kernel's thermal zones: each zone's temperature (thermal_zoneN/temp, in
/// thousandths of a degree) against the point where the kernel starts to slow the device down, its lowest
/// "passive" trip point, or its "critical" one when it has no passive one. Within
/// <see cref="ImminentMargin"/> of that point a zone warns that throttling is imminent; at or past it, that it
/// throttles. The hottest zone speaks for the device. A zone without such a trip point tells nothing and is
/// left out; a temperature that cannot be read or is no number is no reading, never a fault.
/// </summary>
public sealed class LinuxThermalZones : IThermalProvider
{
    /// <summary>Where the kernel shows its zones.</summary>
    public const string DefaultRoot = "/sys/class/thermal";

    /// <summary>How close below the throttling point (thousandths of a degree) counts as imminent.</summary>
    public const int DefaultImminentMargin = 5000;

    // A zone's file is one number and a line end; anything longer is not a temperature.
    private readonly byte[] buffer = new byte[32];
    private readonly ThermalZone[] zones;
    private float lastLevel = float.NaN;

    private LinuxThermalZones(string root, ThermalZone[] zones, int imminentMargin)
    {
        Root = root;
        this.zones = zones;
        ImminentMargin = imminentMargin;
    }

    /// <summary>The folder the zones were found in.</summary>
    public string Root { get; }

    /// <summary>The zones that can warn, in the kernel's order.</summary>
    public IReadOnlyList<ThermalZone> Zones => zones;

    /// <summary>How close below the throttling point (thousandths of a degree) counts as imminent.</summary>
    public int ImminentMargin { get; }

    /// <inheritdoc />
    public string Description => $"{zones.Length} thermal zone{(zones.Length == 1 ? "" : "s")} under {Root}";

    /// <summary>
    /// The zones under <paramref name="root"/> that have a throttling point and a temperature that reads now,
    /// or null when there is none (no folder, nothing readable): the device then has no thermal status.
    /// </summary>
    public static LinuxThermalZones? Open(string root = DefaultRoot, int imminentMargin = DefaultImminentMargin)
    {
        string[] folders;
        try
        {
            folders = Directory.GetDirectories(root, "thermal_zone*");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }

        // thermal_zone10 comes after thermal_zone9, as the kernel numbers them.
        Array.Sort(folders, static (a, b) => ZoneNumber(a).CompareTo(ZoneNumber(b)));
        var found = new List<ThermalZone>(folders.Length);
        var probe = new byte[32];
        foreach (var folder in folders)
        {
            var throttleAt = ThrottlePoint(folder);
            var temp = Path.Combine(folder, "temp");
            if (throttleAt is { } point && ReadNumber(temp, probe) is not null)
            {
                found.Add(new ThermalZone(Path.GetFileName(folder), ReadText(Path.Combine(folder, "type")), temp, point));
            }
        }

        return found.Count == 0 ? null : new LinuxThermalZones(root, [.. found], Math.Max(0, imminentMargin));
    }

    /// <summary>The warning a temperature amounts to against a throttling point, both in thousandths of a degree.</summary>
    public static ThermalWarningLevel LevelOf(int temperature, int throttleAt, int imminentMargin) =>
        temperature >= throttleAt ? ThermalWarningLevel.Throttling
        : temperature >= throttleAt - imminentMargin ? ThermalWarningLevel.ThrottlingImminent
        : ThermalWarningLevel.NoWarning;

    /// <inheritdoc />
    public bool TryRead(out ThermalMetrics metrics)
    {
        var level = ThermalWarningLevel.NoWarning;
        var hottest = float.NegativeInfinity;
        var read = false;
        foreach (var zone in zones)
        {
            if (ReadNumber(zone.TemperaturePath, buffer) is not { } temperature)
            {
                continue;
            }

            read = true;
            var zoneLevel = LevelOf(temperature, zone.ThrottleAt, ImminentMargin);
            if (zoneLevel > level)
            {
                level = zoneLevel;
            }

            hottest = MathF.Max(hottest, temperature / (float)zone.ThrottleAt);
        }

        if (!read)
        {
            metrics = default;
            return false;
        }

        var trend = float.IsNaN(lastLevel) ? 0f : hottest - lastLevel;
        lastLevel = hottest;
        metrics = new ThermalMetrics(level, hottest, trend);
        return true;
    }

    /// <summary>The lowest passive trip point above zero, else the lowest critical one, else null.</summary>
    private static int? ThrottlePoint(string folder)
    {
        string[] types;
        try
        {
            types = Directory.GetFiles(folder, "trip_point_*_type");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        int? passive = null;
        int? critical = null;
        var probe = new byte[32];
        foreach (var typeFile in types)
        {
            var type = ReadText(typeFile);
            if (type is not ("passive" or "critical"))
            {
                continue;
            }

            var tempFile = typeFile[..^"_type".Length] + "_temp";
            // Drivers write 0 or less for a trip point they do not use.
            if (ReadNumber(tempFile, probe) is not { } point || point <= 0)
            {
                continue;
            }

            if (type == "passive")
            {
                passive = Math.Min(passive ?? int.MaxValue, point);
            }
            else
            {
                critical = Math.Min(critical ?? int.MaxValue, point);
            }
        }

        return passive ?? critical;
    }

    private static int ZoneNumber(string folder)
    {
        var name = Path.GetFileName(folder);
        return int.TryParse(name.AsSpan("thermal_zone".Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : int.MaxValue;
    }

    private static string ReadText(string path)
    {
        try
        {
            return File.ReadAllText(path).Trim();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>
    /// A whole number written alone in a file (a line end may follow), read into the caller's buffer so a
    /// reading allocates no text; null when the file is missing, unreadable, too long or holds anything else.
    /// </summary>
    private static int? ReadNumber(string path, byte[] into)
    {
        int length;
        try
        {
            using SafeFileHandle handle = File.OpenHandle(path);
            length = RandomAccess.Read(handle, into, 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        if (length >= into.Length)
        {
            return null;
        }

        var end = length;
        while (end > 0 && into[end - 1] is (byte)'\n' or (byte)'\r' or (byte)' ' or (byte)'\t')
        {
            end--;
        }

        var i = 0;
        var negative = end > 0 && into[0] == (byte)'-';
        if (negative)
        {
            i = 1;
        }

        if (i == end)
        {
            return null;
        }

        long value = 0;
        for (; i < end; i++)
        {
            var c = into[i];
            if (c is < (byte)'0' or > (byte)'9')
            {
                return null;
            }

            value = value * 10 + (c - '0');
            if (value > int.MaxValue)
            {
                return null;
            }
        }

        return (int)(negative ? -value : value);
    }
}

/// <summary>A thermal zone that can warn.</summary>
/// <param name="Name">Its folder's name ("thermal_zone3").</param>
/// <param name="Type">What the kernel calls it ("x86_pkg_temp"); empty when it says nothing.</param>
/// <param name="TemperaturePath">Its temperature file.</param>
/// <param name="ThrottleAt">Where the kernel starts to slow the device down for it, in thousandths of a degree.</param>
public sealed record ThermalZone(string Name, string Type, string TemperaturePath, int ThrottleAt);
