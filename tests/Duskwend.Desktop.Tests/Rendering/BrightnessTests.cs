/*
 * Checks the player's brightness setting from key press to stored value, and the curve that
 * applies it to colours. BrightnessKeys.Handle reads the fake devices and updates the render
 * settings, the preferences and the notices together; a second host on the same data folder then
 * reads the value back. The curve test needs no host and works on Brightness.Lift alone.
 */
using Duskwend.Desktop.Rendering;
using Duskwend.Desktop.Tests.Input;
using Duskwend.Desktop.Ui;
using Duskwend.Engine.Hosting;

namespace Duskwend.Desktop.Tests.Rendering;

public sealed class BrightnessTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "duskwend-brightness-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The curve test never creates the folder, and deleting a missing folder throws.
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private HeadlessHost Host() => new(new HeadlessOptions { ContentRoot = Path.GetTempPath(), DataFolder = data });

    [Fact]
    public void The_keys_step_the_stored_brightness_within_its_bounds_and_a_new_run_reads_it_back()
    {
        var devices = new FakeDevices();
        var settings = new RenderSettings();
        using (var host = Host())
        {
            var world = host.World;
            Assert.Equal(Brightness.Default, Brightness.Read(world.Preferences));

            // The key stays in TappedKeys, so each call to Handle below counts as another press
            // without setting it again.
            devices.TappedKeys.Add(BrightnessKeys.Brighter);
            BrightnessKeys.Handle(devices, settings, world.Preferences, world.Notices);
            Assert.Equal(1.1f, settings.Brightness, 5);
            Assert.Equal(1.1f, world.Preferences.GetFloat(Brightness.PreferenceKey), 5);
            Assert.Equal(1, world.Notices.Count);
            Assert.StartsWith("Brightness 1.1", world.Notices[0].Text, StringComparison.Ordinal);

            // Steps land on tenths (what the file keeps is what the notice says), not on 1.3000001.
            BrightnessKeys.Handle(devices, settings, world.Preferences, world.Notices);
            BrightnessKeys.Handle(devices, settings, world.Preferences, world.Notices);
            // Compared without a tolerance, unlike the first step: adding 0.1 again and again
            // would drift away from the float nearest 1.3.
            Assert.Equal(1.3f, world.Preferences.GetFloat(Brightness.PreferenceKey));

            // Pressed far past the top it stops there; then back down it lands on the default exactly.
            for (var i = 0; i < 20; i++)
            {
                BrightnessKeys.Handle(devices, settings, world.Preferences, world.Notices);
            }

            Assert.Equal(Brightness.Max, settings.Brightness);
            devices.TappedKeys.Clear();
            devices.TappedKeys.Add(BrightnessKeys.Darker);
            // Eight steps of 0.1 lead from the top, 1.8, to exactly 1.
            for (var i = 0; i < 8; i++)
            {
                BrightnessKeys.Handle(devices, settings, world.Preferences, world.Notices);
            }

            Assert.Equal(1f, settings.Brightness);
            // One more step leaves 0.9 in the preferences, so the second host cannot pass by
            // returning the default.
            BrightnessKeys.Handle(devices, settings, world.Preferences, world.Notices);
        }

        using (var again = Host())
        {
            Assert.Equal(0.9f, Brightness.Read(again.World.Preferences), 5);

            // A value written by hand outside the range is clamped; one of the wrong kind falls back.
            again.World.Preferences.SetFloat(Brightness.PreferenceKey, 7f);
            Assert.Equal(Brightness.Max, Brightness.Read(again.World.Preferences));
            again.World.Preferences.SetString(Brightness.PreferenceKey, "bright");
            Assert.Equal(Brightness.Default, Brightness.Read(again.World.Preferences));
        }
    }

    [Theory]
    [InlineData(Brightness.Min)]
    [InlineData(Brightness.Default)]
    [InlineData(Brightness.Max)]
    public void The_lift_keeps_black_and_white_and_never_turns_a_brighter_colour_darker(float gamma)
    {
        var k = Brightness.Lift(gamma);
        var previous = -1f;
        for (var i = 0; i <= 100; i++)
        {
            var c = i / 100f;
            // The added term is zero at c = 0 and c = 1, which keeps black and white in place for
            // any k. The slope is 1 + k(1 - 2c), so the curve keeps rising as long as k stays
            // between -1 and 1.
            var lifted = c + c * k * (1f - c);
            Assert.InRange(lifted, 0f, 1f);
            Assert.True(lifted >= previous, $"the curve turns down at {c} for brightness {gamma}");
            previous = lifted;
        }

        Assert.Equal(gamma == Brightness.Default, k == 0f);
        // The lift is chosen to meet the true gamma curve at mid grey. For 1.8, 0.5 to the power
        // 1/1.8 is about 0.680, so k is about (0.680 - 0.5) / 0.25 = 0.72.
        Assert.Equal(MathF.Pow(0.5f, 1f / gamma), 0.5f + 0.25f * k, 4);
    }
}
