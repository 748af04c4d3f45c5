using Duskwend.Engine.Physics;
using Duskwend.Game.Core;

namespace Duskwend.Game.Player;

/// <summary>A patch of ground that sets the hero burning, poisons or stuns him when he steps on it.</summary>
public sealed class StatusEffectPatch : Engine.Core.Component
{
    public enum Effect
    {
        Burn,
        Poison,
        Stun,
    }

    public Effect effect = Effect.Burn;

    /// <summary>Seconds the effect lasts.</summary>
    public float duration = 3f;

    /// <summary>Start the effect again while the hero stays on the patch, not only as he steps on.</summary>
    public bool whileInside = true;

    /// <summary>
    /// Design setting: the share of his health (0..1) at or under which the patch starts nothing on the hero.
    /// A practice patch teaches what its effect does and must not kill: with one run of the effect taking
    /// less than this share, standing on it leaves him hurt but alive. 0: the patch spares no one.
    /// </summary>
    public float sparesBelow;

    protected override void OnTriggerEnter(Collider other) => Apply(other);

    protected override void OnTriggerStay(Collider other)
    {
        if (whileInside)
        {
            Apply(other);
        }
    }

    private void Apply(Collider other)
    {
        if (!other.Object.CompareTag("Player") || other.GetComponent<Player_States>() is not { } states)
        {
            return;
        }

        if (sparesBelow > 0f && other.GetComponent<Health>() is { } health && health.HealthNormalized() <= sparesBelow)
        {
            return;
        }

        // Each start is ignored while its effect runs, so standing here does not stretch it.
        switch (effect)
        {
            case Effect.Burn:
                states.Burn(duration);
                break;
            case Effect.Poison:
                states.Poison(duration);
                break;
            case Effect.Stun:
                states.Stun(duration);
                break;
        }
    }
}
