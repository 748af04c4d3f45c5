using Duskwend.Engine.Core;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Rendering;

namespace Duskwend.Game.Hazards;

/// <summary>
/// Fades a zone's look in as it appears and out before it goes, so the player sees it coming and sees it
/// end: its ground marks (colour, transparency and glow), its lights and its rising particles, which stop
/// rising as the fade out begins. The zone's life comes from the timed hazard on the same object.
/// </summary>
public sealed class HazardFade : Component
{
    /// <summary>Seconds from nothing to full strength.</summary>
    public float fadeIn = 0.25f;

    /// <summary>Seconds from full strength to nothing, ending as the zone goes.</summary>
    public float fadeOut = 0.5f;

    /// <summary>Seconds the zone lives; 0 takes the life of the timed hazard on the same object.</summary>
    public float life;

    private readonly List<MeshRenderer> renderers = [];
    private readonly List<Light> lights = [];
    private readonly List<ParticleSystem> particles = [];
    private Color[] colors = [];
    private Color[] emissions = [];
    private float[] intensities = [];
    private float age;
    private bool stoppedRising;

    /// <summary>The look's strength now, 0..1.</summary>
    public float Strength { get; private set; }

    protected override void OnCreate()
    {
        if (life <= 0f)
        {
            life = GetComponent<ArtilleryAOE>()?.HazardLife ?? GetComponent<SlowDownAOE>()?.HazardLife ?? GetComponent<StunAOE>()?.HazardLife ?? 0f;
        }

        Object.GetComponentsInChildren(renderers, includeInactive: true);
        Object.GetComponentsInChildren(lights, includeInactive: true);
        Object.GetComponentsInChildren(particles, includeInactive: true);
        colors = new Color[renderers.Count];
        emissions = new Color[renderers.Count];
        for (var i = 0; i < renderers.Count; i++)
        {
            colors[i] = renderers[i].color;
            emissions[i] = renderers[i].emission;
        }

        intensities = new float[lights.Count];
        for (var i = 0; i < lights.Count; i++)
        {
            intensities[i] = lights[i].intensity;
        }
    }

    protected override void OnEnable()
    {
        age = 0f;
        stoppedRising = false;
        Apply(0f);
    }

    protected override void OnUpdate()
    {
        age += Time.DeltaTime;
        var strength = fadeIn > 0f ? Math.Min(1f, age / fadeIn) : 1f;
        if (life > 0f)
        {
            var left = life - age;
            strength = Math.Min(strength, fadeOut > 0f ? Math.Clamp(left / fadeOut, 0f, 1f) : (left > 0f ? 1f : 0f));
            if (!stoppedRising && left <= fadeOut)
            {
                stoppedRising = true;
                for (var i = 0; i < particles.Count; i++)
                {
                    particles[i].Stop();
                }
            }
        }

        Apply(strength);
    }

    private void Apply(float strength)
    {
        Strength = strength;
        for (var i = 0; i < renderers.Count; i++)
        {
            var c = colors[i];
            renderers[i].color = c.WithAlpha(c.A * strength);
            var e = emissions[i];
            renderers[i].emission = new Color(e.R * strength, e.G * strength, e.B * strength, e.A);
        }

        for (var i = 0; i < lights.Count; i++)
        {
            lights[i].intensity = intensities[i] * strength;
        }
    }
}
