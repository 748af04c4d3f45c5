using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Rendering;
using Duskwend.Game.Core;

namespace Duskwend.Game.Enemies;

/// <summary>
/// Lights the struck body for a moment on every landed hit, so a blow that lands reads at a glance even in a
/// dark corridor: every part's emission jumps to the flash colour and fades back to its own look.
/// </summary>
public sealed class HitFlash : Component
{
    /// <summary>The health whose hits flash; the nearest one up the hierarchy when empty.</summary>
    public Health? health;

    /// <summary>The body that flashes; the first renderer group under the health's object when empty.</summary>
    public RendererGroup? body;

    /// <summary>Design setting: the emission at the moment of the hit.</summary>
    public Color flashColor = new(0.9f, 0.85f, 0.8f);

    /// <summary>Design setting: seconds from the hit until the body is back to its own look.</summary>
    public float duration = 0.12f;

    private Color[] authoredEmission = [];
    private float left;

    /// <summary>How strongly the body glows now: 1 at the hit, 0 once the flash is over.</summary>
    public float Strength => duration > 0f ? Mathx.Clamp01(left / duration) : 0f;

    /// <inheritdoc />
    protected override void OnCreate() => health ??= Object.GetComponentInParent<Health>(includeInactive: true);

    /// <inheritdoc />
    protected override void OnStart()
    {
        body ??= health?.Object.GetComponentInChildren<RendererGroup>(includeInactive: true);
        if (body is not null)
        {
            authoredEmission = new Color[body.Renderers.Count];
            for (var i = 0; i < authoredEmission.Length; i++)
            {
                authoredEmission[i] = body.Renderers[i].emission;
            }
        }

        health?.OnDamaged.Subscribe(Health_OnDamaged);
    }

    /// <inheritdoc />
    protected override void OnDestroy() => health?.OnDamaged.Unsubscribe(Health_OnDamaged);

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (left <= 0f)
        {
            return;
        }

        left -= World.Time.DeltaTime;
        Apply(Strength);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (left > 0f)
        {
            left = 0f;
            Apply(0f);
        }
    }

    private void Health_OnDamaged(object sender, bool passiveDamage)
    {
        if (duration <= 0f || body is null)
        {
            return;
        }

        left = duration;
        Apply(1f);
    }

    private void Apply(float strength)
    {
        var renderers = body!.Renderers;
        var count = Math.Min(renderers.Count, authoredEmission.Length);
        for (var i = 0; i < count; i++)
        {
            var r = renderers[i];

            // The look to return to is the material worn now (a berserker's rage, an assassin's veil), or the
            // authored emission when the part never changed its look.
            var own = r.material?.emission ?? authoredEmission[i];
            r.emission = strength > 0f ? Color.Lerp(own, flashColor, strength) : own;
        }
    }
}
