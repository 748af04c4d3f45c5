using Duskwend.Engine.Events;

namespace Duskwend.Game.Player;

/// <summary>
/// The hero's use of world objects (levers, things to kick open). Only the state the hero's other
/// components read lives here so far; the sequence itself comes with the world's interactables.
/// </summary>
public sealed class InteractionLogic_Player : Engine.Core.Component
{
    /// <summary>True from the start to the end of an interaction.</summary>
    public bool isInteracting { get; set; }

    public readonly GameEvent InteractionStart = new();

    public readonly GameEvent InteractionEnd = new();

    public bool IsInteracting() => isInteracting;

    /// <summary>The interact button; with no interactable in reach nothing happens.</summary>
    public void Interact()
    {
    }
}
