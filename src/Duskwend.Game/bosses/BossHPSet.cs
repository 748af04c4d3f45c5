using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Game.Core;

namespace Duskwend_AI;

/// <summary>
/// Sizes a boss to the hero: its maximum health is <see cref="baseHP"/> plus 2.1 times the hero's attack
/// damage, read once as the scene starts (upgrades bought later in the scene leave the boss as it is).
/// </summary>
[NeedsComponent(typeof(Health))]
public sealed class BossHPSet : Component
{
    /// <summary>The name of the hero's object, whose attack sizes the boss.</summary>
    public const string PlayerObjectName = "Player";

    /// <summary>The health a boss has before the hero's damage is added.</summary>
    public float baseHP = 250f;

    private Health health = null!;
    private Attack? playerAttack;

    protected override void OnCreate()
    {
        health = GetComponent<Health>()!;
        playerAttack = World.Find(PlayerObjectName)?.GetComponent<Attack>();
    }

    protected override void OnStart()
    {
        if (playerAttack is null)
        {
            Log.Warning($"{Object.Path}: no object \"{PlayerObjectName}\" with an Attack; the boss gets its base health of {baseHP} alone");
        }

        // In doubles: 2.1 has no exact float, and 250 + 10 x 2.1 must come out as 271, not 270.99998.
        health.SetMaxHealth((float)(baseHP + (double)(playerAttack?.damage ?? 0f) * 2.1));
    }
}
