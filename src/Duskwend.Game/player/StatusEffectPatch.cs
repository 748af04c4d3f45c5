using Duskwend.Engine.Physics;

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
