/*
 * Checks that particle effects written as scene JSON load into components with the right values,
 * and that a bad value stops the load with an error naming its field. Load puts the given
 * component list into a scene file in a temporary content folder, then starts a host on that
 * folder and loads the scene. Tests inspect the resulting objects or the ContentException.
 */
using Duskwend.Engine.Content;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Rendering;

namespace Duskwend.Engine.Tests.Effects;

public sealed class EffectsContentTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "duskwend-fx-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder must exist before Load writes the scene, because File.WriteAllText does not
    /// create folders.
    /// </summary>
    public EffectsContentTests() => Directory.CreateDirectory(Path.Combine(root, "scenes"));

    public void Dispose() => Directory.Delete(root, recursive: true);

    private HeadlessHost Load(string components)
    {
        // With two dollar signs, single braces are plain JSON and only the doubled ones are filled
        // in.
        File.WriteAllText(Path.Combine(root, "scenes", "Fx.scene.json"), $$"""
            { "objects": [ { "name": "Blood", "components": [ {{components}} ] } ] }
            """);
        var host = new HeadlessHost(new HeadlessOptions { ContentRoot = root });
        host.LoadScene("Fx");
        // The host passes to the caller, who has to dispose it.
        return host;
    }

    [Fact]
    public void An_effect_authored_in_content_gets_its_ranges_bursts_curves_and_material()
    {
        using var host = Load("""
            { "type": "ParticleSystem", "loop": false, "blend": "Additive", "shape": "Hemisphere",
              "startLifetime": { "min": 0.5, "max": 1.5 }, "startColor": { "min": "#ff0000", "max": "#800000" },
              "bursts": [ { "time": 0, "count": 100 } ],
              "colorOverLifetime": { "keys": [ { "time": 0, "color": "#ffffff" }, { "time": 1, "color": "#ffffff00" } ] } },
            { "type": "MeshRenderer", "material": { "color": "#00ff0080", "emission": "#101010" } }
            """);

        var ps = host.World.Find("Blood")!.GetComponent<ParticleSystem>()!;
        Assert.Equal(new FloatRange(0.5f, 1.5f), ps.startLifetime);
        Assert.Equal(100, ps.bursts[0].count);
        // The JSON gives no cycles, so this checks the default of 1.
        Assert.Equal(1, ps.bursts[0].cycles);
        Assert.Equal(2, ps.colorOverLifetime.keys.Count);
        Assert.Equal(ParticleBlend.Additive, ps.blend);
        // The colour's last two digits are its alpha: 80 in hex is 128 of 255, so the material is
        // see-through.
        Assert.True(host.World.Find("Blood")!.GetComponent<MeshRenderer>()!.IsTransparent);
        host.Step();
        // The burst is set for time 0, so one frame emits it whole, and the shortest lifetime of
        // 0.5 s outlasts that frame.
        Assert.Equal(100, ps.ParticleCount);
    }

    /// <summary>
    /// Every row holds one mistake: a zero where a positive number is needed, or keys whose times
    /// run backwards. An error inside a list carries the index, as in "bursts[0]".
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "ParticleSystem", "maxParticles": 0 }""", "maxParticles")]
    [InlineData("""{ "type": "ParticleSystem", "duration": 0 }""", "duration")]
    [InlineData("""{ "type": "ParticleSystem", "startLifetime": { "min": 0, "max": 1 } }""", "startLifetime")]
    [InlineData("""{ "type": "ParticleSystem", "bursts": [ { "time": 0, "count": 5, "cycles": 0 } ] }""", "bursts[0]")]
    [InlineData("""{ "type": "ParticleSystem", "sizeOverLifetime": { "keys": [ { "time": 1, "value": 1 }, { "time": 0.5, "value": 0 } ] } }""", "sizeOverLifetime")]
    public void Bad_effect_settings_fail_to_load_naming_the_field(string components, string field)
    {
        var ex = Assert.Throws<ContentException>(() => Load(components).Dispose());

        // Single also demands that one mistake is reported once, without follow-up errors.
        Assert.Equal(field, Assert.Single(ex.Errors).Field);
    }
}
