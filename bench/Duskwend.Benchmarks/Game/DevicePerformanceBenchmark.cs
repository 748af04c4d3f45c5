/*
 * Times two separate costs: reading thermal zone files, and stepping a world after polling its
 * thermal service. Setup writes the zone files before opening the reader on them, then builds a
 * host whose thermal service is given an injected level, so the polled level does not come from
 * those files. Cleanup deletes the folder they share.
 */
using BenchmarkDotNet.Attributes;
using Duskwend.Engine.Device;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Settings;
using Duskwend.Engine.UI;
using Duskwend.Game.Device;
using Duskwend.Game.UI;

namespace Duskwend.Benchmarks.Game;

/// <summary>
/// What the thermal watch and the run timer cost: one reading of eight kernel-style thermal zones (taken once
/// a second), and a frame of a world with the timer shown and the thermal service polled every frame.
/// </summary>
[MemoryDiagnoser]
public class DevicePerformanceBenchmark
{
    /// <summary>
    /// The fresh GUID gives each instance its own folder, so runs side by side do not share files.
    /// </summary>
    private readonly string zonesRoot = Path.Combine(Path.GetTempPath(), $"duskwend-bench-zones-{Guid.NewGuid():N}");
    private LinuxThermalZones zones = null!;
    private HeadlessHost host = null!;
    private ThermalStatus status = null!;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < 8; i++)
        {
            var zone = Directory.CreateDirectory(Path.Combine(zonesRoot, $"thermal_zone{i}")).FullName;
            // Temperatures are in thousandths of a degree: the zones read 40 to 47 °C, all under
            // the 80 °C trip point.
            File.WriteAllText(Path.Combine(zone, "temp"), $"{40000 + i * 1000}\n");
            File.WriteAllText(Path.Combine(zone, "trip_point_0_type"), "passive\n");
            File.WriteAllText(Path.Combine(zone, "trip_point_0_temp"), "80000\n");
        }

        zones = LinuxThermalZones.Open(zonesRoot)!;

        host = new HeadlessHost(new HeadlessOptions { ContentRoot = Path.GetTempPath(), DataFolder = Path.Combine(zonesRoot, "data") });
        var world = host.World;
        status = world.GetSystem<ThermalStatus>();
        status.UseProvider(new InjectedThermalLevel(ThermalWarningLevel.NoWarning, "the benchmark"));
        world.GetSystem<PlayerSettings>().ShowRunTimer = true;
        ObjectBuilder.Create(world, "DevicePerformance").With<GameOptimization>().With<ChangeQualityIfThrottling>().Build();
        var canvas = ObjectBuilder.Create(world, "HUD").With<Canvas>().With<CanvasScaler>().Build();
        // Built before the RunTimer, whose set-up callback needs the label to fill timeText.
        var label = ObjectBuilder.Create(world, "Time", canvas.Transform).With<UIRect>().With<UILabel>().Build().GetComponent<UILabel>()!;
        ObjectBuilder.Create(world, "RunTimer", canvas.Transform).With<UIRect>().With<CanvasGroup>().With<RunTimer>(t => t.timeText = label).Build();
        host.Step(60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host's data folder lies inside zonesRoot, so the host is disposed before that folder
        // is deleted.
        host.Dispose();
        Directory.Delete(zonesRoot, recursive: true);
    }

    [Benchmark]
    public bool ReadEightZones() => zones.TryRead(out _);

    [Benchmark]
    public void FrameWithTimerAndThermalPoll()
    {
        status.Poll();
        host.Step();
    }
}
