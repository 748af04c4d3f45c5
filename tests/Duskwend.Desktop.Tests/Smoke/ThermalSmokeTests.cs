/*
 * Starts a level with a thermal level set through an environment variable and reads the program's
 * standard output for the reaction; no picture is taken.
 */
using Duskwend.Desktop.Device;

namespace Duskwend.Desktop.Tests.Smoke;

/// <summary>A thermal level injected through the environment reaches a real level in the window.</summary>
[Collection(ProgramRunner.WindowCollection)]
public sealed class ThermalSmokeTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "duskwend-smoke-thermal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void An_injected_throttling_level_lowers_the_quality_in_the_first_level()
    {
        // The variable is handed over with this one run, leaving the command line as in an
        // ordinary start.
        var (code, stdout, error) = ProgramRunner.RunWith(
            new Dictionary<string, string> { [ThermalSetup.EnvironmentVariable] = "2" }, true, TimeSpan.FromMinutes(3),
            "--scene", "SewersScene", "--frames", "120", "--no-audio", "--data-dir", Path.Combine(folder, "data"), "--seed", "1");

        Assert.True(code == 0, $"exit code {code}\n{error}\n{stdout}");
        // The first message shows that the injected level was picked up, the second that it
        // changed the quality; the second also needs the run to start at High.
        Assert.Contains("Thermal status: thermal level injected by DUSKWEND_THERMAL_LEVEL.", stdout);
        Assert.Contains("Thermal warning: the device is too hot; quality High lowered to Low.", stdout);
    }
}
