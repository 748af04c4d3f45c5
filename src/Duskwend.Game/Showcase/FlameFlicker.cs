using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Rendering;

namespace Duskwend.Game.Showcase;

/// <summary>Makes a fire's light and flame breathe: a few out-of-step waves, so no two fires flicker alike.</summary>
public sealed class FlameFlicker : Component
{
    /// <summary>Design setting: the light to modulate (found among the children when empty).</summary>
    public Light? fireLight;

    /// <summary>Design setting: the flame to stretch (its object's scale).</summary>
    public Transform? flame;

    /// <summary>Design setting: how strongly the fire flickers, 0 to 1.</summary>
    public float strength = 0.25f;

    private float baseIntensity;
    private Vector3 baseScale = Vector3.One;
    private float offset;

    protected override void OnCreate()
    {
        fireLight ??= GetComponentInChildren<Light>();
        baseIntensity = fireLight?.intensity ?? 0f;
        baseScale = flame?.LocalScale ?? Vector3.One;
        offset = Random.Range(0f, 100f);
    }

    protected override void OnUpdate()
    {
        var t = Time.TimeF + offset;
        var wave = 0.55f * MathF.Sin(t * 7.3f) + 0.3f * MathF.Sin(t * 17.9f + 1.3f) + 0.15f * MathF.Sin(t * 3.1f + 4.1f);
        var f = 1f + strength * wave;
        if (fireLight is not null)
        {
            fireLight.intensity = baseIntensity * f;
        }

        if (flame is not null)
        {
            flame.LocalScale = new Vector3(baseScale.X * (1f - strength * wave * 0.3f), baseScale.Y * f, baseScale.Z * (1f - strength * wave * 0.3f));
        }
    }
}
