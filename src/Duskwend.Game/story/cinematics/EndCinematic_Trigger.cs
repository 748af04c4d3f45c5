using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;

namespace Duskwend.Game.Story;

/// <summary>Starts the closing walk when anything enters its volume; the scene's layers decide what can.</summary>
public sealed class EndCinematic_Trigger : Component
{
    [Required]
    public EndGameCinematic? endCinematic;

    protected override void OnTriggerEnter(Collider other) => endCinematic?.StartCinematic();
}
