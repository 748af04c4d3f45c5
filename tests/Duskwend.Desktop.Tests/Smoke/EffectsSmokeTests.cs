using Duskwend.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Duskwend.Desktop.Tests.Smoke;

/// <summary>Particles as the window shows them.</summary>
[Collection(ProgramRunner.WindowCollection)]
public sealed class EffectsSmokeTests(ITestOutputHelper output) : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "duskwend-effects-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Additive_flames_glow_over_the_brazier_next_to_the_alpha_smoke()
    {
        // The showcase's near brazier burns with additive flames and embers. Its cone meshes alone give about
        // 85 near-white flame pixels in this square; with the additive particles drawn over them several times
        // as many. Particles blended after the alpha groups once drew nothing at all.
        var image = ProgramRunner.Shoot(folder, "showcase-brazier", output, "--scene", "Showcase", "--frames", "120");

        var glowing = 0;
        for (var y = 200; y < 320; y++)
        {
            for (var x = 790; x < 910; x++)
            {
                var p = image.Pixel(x, y);
                if (p.R > 230 && p.G > 178)
                {
                    glowing++;
                }
            }
        }

        Assert.True(glowing > 200, $"only {glowing} glowing pixels round the brazier: the additive particles do not show");
    }
}
