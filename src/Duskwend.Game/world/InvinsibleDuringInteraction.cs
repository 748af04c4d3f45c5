using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Game.Core;
using Duskwend.Game.Player;

namespace Duskwend.Game.Interactables;

/// <summary>
/// Keeps the hero invulnerable while he uses an object. The guard and the roll each clear the flag when they
/// end, so both are told to leave it alone until the interaction is over.
/// </summary>
[NeedsComponent(typeof(Health))]
[NeedsComponent(typeof(InteractionLogic_Player))]
public sealed class InvinsibleDuringInteraction : Component
{
    private Health health = null!;

    private BlockAttacks? blockAttacks;

    private InvinsibleDuringRoll? roll;

    private InteractionLogic_Player playerInteraction = null!;

    protected override void OnCreate()
    {
        health = GetComponent<Health>()!;
        blockAttacks = GetComponent<BlockAttacks>();
        roll = GetComponent<InvinsibleDuringRoll>();
        playerInteraction = GetComponent<InteractionLogic_Player>()!;
    }

    protected override void OnStart()
    {
        playerInteraction.InteractionStart.Subscribe(InteractionLogic_Player_InteractionStart);
        playerInteraction.InteractionEnd.Subscribe(InteractionLogic_Player_InteractionEnd);
    }

    private void InteractionLogic_Player_InteractionStart(object sender) => Hold(true);

    private void InteractionLogic_Player_InteractionEnd(object sender) => Hold(false);

    private void Hold(bool value)
    {
        blockAttacks?.SetOverrideTheSetInvinsibleFalse(value);
        roll?.SetOverrideTheSetBackInvisibleLogic(value);
        health.isInvinsible = value;
    }
}
