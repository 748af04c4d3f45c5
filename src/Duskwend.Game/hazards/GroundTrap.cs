using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend.Game.Player;

namespace Duskwend.Game.Hazards;

/// <summary>
/// A trap laid in the ground: stepping on it hurts, poisons, burns or stuns the hero, once or on every
/// step. A disruptible fire or poison trap ends its effect as the hero steps off. No rest re-arms it.
/// </summary>
public sealed class GroundTrap : Component
{
    public enum GroundTypeTrap
    {
        Damage = 0,
        Poison = 1,
        Burn = 2,
        Stun = 3,
    }

    /// <summary>Seconds of poison a poison trap gives.</summary>
    public const float PoisonTime = 3f;

    /// <summary>Seconds of burning a fire trap gives.</summary>
    public const float BurnTime = 3f;

    /// <summary>Seconds of stun a stun trap gives.</summary>
    public const float StunTime = 5f;

    /// <summary>What a damage trap takes.</summary>
    public float damage = 30f;

    /// <summary>Stepping off a fire or poison trap ends its effect at once.</summary>
    public bool canBeDisrupted;

    /// <summary>The trap fires once in the life of its scene; otherwise on every step onto it.</summary>
    public bool oneTimeUse = true;

    // Content names a component's class under "type", so the trap's kind is written as "trapType".
    [Setting]
    private GroundTypeTrap trapType = GroundTypeTrap.Damage;

    /// <summary>Shown while the trap can still fire (its glow, its sparks); hidden once a one-time trap is spent.</summary>
    public SceneObject? armedLook;

    /// <summary>What the trap does to the hero.</summary>
    public GroundTypeTrap type
    {
        get => trapType;
        set => trapType = value;
    }

    /// <summary>The trap has fired and will not again.</summary>
    public bool activated { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (activated || !Hazard.IsHero(other))
        {
            return;
        }

        switch (type)
        {
            case GroundTypeTrap.Damage:
                other.GetComponent<Health>()?.TakeDamage(damage, false, null);
                break;
            case GroundTypeTrap.Poison:
                other.GetComponent<Player_States>()?.Poison(PoisonTime);
                break;
            case GroundTypeTrap.Burn:
                other.GetComponent<Player_States>()?.Burn(BurnTime);
                break;
            case GroundTypeTrap.Stun:
                other.GetComponent<Player_States>()?.Stun(StunTime);
                break;
        }

        activated = oneTimeUse;
        if (activated)
        {
            armedLook?.SetActive(false);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!canBeDisrupted || !Hazard.IsHero(other) || other.GetComponent<Player_States>() is not { } states)
        {
            return;
        }

        if (type == GroundTypeTrap.Burn)
        {
            states.DisruptBurn();
        }
        else if (type == GroundTypeTrap.Poison)
        {
            states.DisruptPoison();
        }
    }
}
