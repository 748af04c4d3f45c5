using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;

namespace Duskwend.Game.Story;

/// <summary>Where the closing walk ends: the hero walking in brings the black screen and the closing sentences.</summary>
public sealed class EndGameSequence : Component
{
    public const string PlayerTag = "Player";

    [Required]
    public EndGameCinematic? endGameCinematic;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.CompareTag(PlayerTag))
        {
            endGameCinematic?.EndGameSequence();
        }
    }
}
