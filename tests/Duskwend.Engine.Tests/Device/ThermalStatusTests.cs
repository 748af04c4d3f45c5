/*
 * Checks how ThermalStatus takes readings from a provider, keeps the last good one and announces
 * changes of warning level. Tests fetch the system from a world, hand it a provider through
 * UseProvider, and then either step frames so that it polls by itself or call Poll directly.
 */
using Duskwend.Engine.Device;

namespace Duskwend.Engine.Tests.Device;

public sealed class ThermalStatusTests
{
    [Fact]
    public void Without_a_provider_there_is_no_service_and_nothing_is_read()
    {
        using var host = TestWorld.Create();
        var status = host.World.GetSystem<ThermalStatus>();
        host.Step(120);

        Assert.False(status.IsAvailable);
        Assert.Equal(ThermalWarningLevel.NoWarning, status.ThermalMetrics.WarningLevel);
    }

    [Fact]
    public void The_event_comes_on_each_change_of_level_once_a_second_of_real_time_even_when_paused()
    {
        using var host = TestWorld.Create();
        var status = host.World.GetSystem<ThermalStatus>();
        var injected = new InjectedThermalLevel(ThermalWarningLevel.NoWarning, "a test");
        status.UseProvider(injected);
        var heard = new List<ThermalWarningLevel>();
        status.ThermalEvent.Subscribe((_, m) => heard.Add(m.WarningLevel));

        host.Step(90);
        // The level read equals the initial one, so polling alone must not raise the event.
        Assert.Empty(heard);

        // Game time now stands still, so the events below can come only if the polling interval is
        // counted in unscaled time.
        host.World.Time.TimeScale = 0f;
        injected.Level = ThermalWarningLevel.ThrottlingImminent;
        host.Step(61);
        Assert.Equal([ThermalWarningLevel.ThrottlingImminent], heard);

        injected.Level = ThermalWarningLevel.Throttling;
        host.Step(30);
        // These 30 frames end before the next poll, so the new level is still unannounced; the 31
        // that follow reach it.
        Assert.Single(heard);
        host.Step(31);
        injected.Level = ThermalWarningLevel.NoWarning;
        host.Step(61);
        Assert.Equal([ThermalWarningLevel.ThrottlingImminent, ThermalWarningLevel.Throttling, ThermalWarningLevel.NoWarning], heard);
    }

    [Fact]
    public void A_provider_that_reads_nothing_or_nonsense_leaves_the_last_reading()
    {
        using var host = TestWorld.Create();
        var status = host.World.GetSystem<ThermalStatus>();
        var flaky = new FlakyProvider { Next = new ThermalMetrics(ThermalWarningLevel.Throttling, 1.1f, 0f) };
        status.UseProvider(flaky);
        status.Poll();
        Assert.Equal(ThermalWarningLevel.Throttling, status.ThermalMetrics.WarningLevel);

        // Three bad polls follow one another: no reading, a level cast from 7, and an exception.
        // Each must leave the earlier Throttling in place, and the exception must not come out of
        // Poll.
        flaky.Next = null;
        status.Poll();
        flaky.Next = new ThermalMetrics((ThermalWarningLevel)7, 0f, 0f);
        status.Poll();
        flaky.Throw = true;
        status.Poll();

        Assert.Equal(ThermalWarningLevel.Throttling, status.ThermalMetrics.WarningLevel);
    }

    private sealed class FlakyProvider : IThermalProvider
    {
        public ThermalMetrics? Next { get; set; }

        public bool Throw { get; set; }

        public string Description => "a flaky sensor";

        public bool TryRead(out ThermalMetrics metrics)
        {
            if (Throw)
            {
                throw new IOException("the sensor went away");
            }

            // The default value only satisfies the out parameter; false tells the caller to ignore
            // it.
            metrics = Next ?? default;
            return Next is not null;
        }
    }
}
