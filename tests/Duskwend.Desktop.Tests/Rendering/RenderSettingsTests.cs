/*
 * Checks that the number of point lights asked for is clamped to between 1 and
 * MostPointLightsPerDraw, and that the clamped number reaches the lit shader's source.
 */
using Duskwend.Desktop.Rendering;
using Duskwend.Desktop.Rendering.Gpu;

namespace Duskwend.Desktop.Tests.Rendering;

public sealed class RenderSettingsTests
{
    [Theory]
    [InlineData(2, 2)]
    [InlineData(6, 6)]
    [InlineData(0, 1)]    // an empty uniform array does not build
    [InlineData(-3, 1)]
    [InlineData(64, RenderSettings.MostPointLightsPerDraw)]
    public void The_lit_program_is_built_for_the_point_lights_a_draw_takes_within_what_it_can(int asked, int built)
    {
        var settings = new RenderSettings { PointLightsPerDraw = asked };

        Assert.Equal(built, settings.PointLights);
        // The newline ends the match, so a define of 16 cannot pass for 1.
        Assert.Contains($"#define MAX_POINT_LIGHTS {built}\n", ShaderSources.LitFragment(hardwareShadow: false, pointLights: settings.PointLights));
    }
}
