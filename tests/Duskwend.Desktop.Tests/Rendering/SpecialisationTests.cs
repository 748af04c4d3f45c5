using System.Globalization;
using System.Numerics;
using Duskwend.Desktop.Rendering.Gpu;

namespace Duskwend.Desktop.Tests.Rendering;

public sealed class SpecialisationTests
{
    private static readonly LitConstants Dusk = new(
        new Vector3(-0.4f, -0.6f, 0.69f), new Vector3(1.2f, 0.8f, 0.6f), new Vector3(0.27f, 0.24f, 0.35f),
        new Vector3(0.13f, 0.12f, 0.17f), new Vector2(20f, 1f / 90f), new Vector4(1f / 1024f, 1f, 0f, 0f),
        new Vector4(1f, 0f, 1f / 1280f, 1f / 720f));

    [Theory]
    [InlineData(0f, "0.0")]
    [InlineData(5f, "5.0")]
    [InlineData(-0.4f, "-0.4")]
    [InlineData(1f / 3f, null)]
    [InlineData(1f / 720f, null)]
    [InlineData(1e-5f, null)]
    [InlineData(-123456.7f, null)]
    public void A_literal_reads_back_as_the_same_float(float value, string? expected)
    {
        var text = ShaderLiterals.Literal(value);

        if (expected is not null)
        {
            Assert.Equal(expected, text);
        }

        // GLSL reads a literal as the nearest float, as .NET does; one with neither point nor exponent is an int.
        Assert.True(text.Contains('.') || text.Contains('E'), text);
        Assert.Equal(value, float.Parse(text, CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_value_that_is_not_a_number_is_never_written_into_a_program(float value)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ShaderLiterals.Literal(value));
        Assert.False((Dusk with { SunColor = new Vector3(value, 0f, 0f) }).IsFinite);
        Assert.True(Dusk.IsFinite);
    }

    [Fact]
    public void The_specialised_lit_program_has_the_scene_written_in_and_keeps_the_per_draw_uniforms()
    {
        var general = ShaderSources.LitFragment(hardwareShadow: true);
        var specialised = ShaderSources.LitFragment(hardwareShadow: true, Dusk);

        Assert.DoesNotContain("#define SPECIALISED", general);
        Assert.Contains("uniform vec3 sunDirection;", general);
        Assert.StartsWith("#version 330\n", specialised);
        Assert.Contains("#define SPECIALISED 1", specialised);
        Assert.Contains("const vec3 sunDirection = vec3(-0.4, -0.6, 0.69);", specialised);
        Assert.Contains("const vec2 fogRange = vec2(20.0, ", specialised);
        // Only the declarations under the switch go: the camera and the lights change every frame.
        Assert.Contains("#ifndef SPECIALISED\nuniform vec2 fogRange;", specialised);
        Assert.Contains("uniform vec3 cameraPosition;", specialised);
        Assert.Contains("uniform vec4 pointLightPositions[MAX_POINT_LIGHTS];", specialised);
    }

    [Fact]
    public void The_specialised_sky_program_has_the_scene_written_in()
    {
        var sky = new SkyConstants(Vector3.One, Vector3.Zero, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.One, Vector4.Zero);

        var specialised = ShaderSources.SkyFragment(sky);

        Assert.Contains("const vec3 sunDirection = vec3(-0.0, -1.0, -0.0);", specialised);
        Assert.Contains("const vec4 finish = vec4(0.0, 0.0, 0.0, 0.0);", specialised);
        Assert.Contains("#ifndef SPECIALISED\nuniform vec3 skyTop;", ShaderSources.SkyFragment());
    }

    [Fact]
    public void Values_settle_at_once_when_first_seen_then_only_once_they_have_held_for_the_frames_asked()
    {
        var settled = new SettledValue<int>(3);

        // Step 1: the first value is the scene's as loaded: settled at once, and not again while it holds.
        Assert.True(settled.Observe(4));
        Assert.False(settled.Observe(4));

        // Step 2: a value that changes every frame never settles.
        Assert.False(settled.Observe(1));
        Assert.False(settled.Observe(2));
        Assert.False(settled.Observe(1));

        // Step 3: held for three frames it settles on the third, and only then.
        Assert.False(settled.Observe(5));
        Assert.False(settled.Observe(5));
        Assert.True(settled.Observe(5));
        Assert.False(settled.Observe(5));

        // Step 4: a change starts the count again.
        Assert.False(settled.Observe(7));
        Assert.False(settled.Observe(7));
        Assert.True(settled.Observe(7));
    }
}
