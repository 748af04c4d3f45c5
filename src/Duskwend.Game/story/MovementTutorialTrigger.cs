using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;

namespace Duskwend.Game.Story;

/// <summary>The walk stage's target area: the hero stepping in ends the stage, and the area goes out.</summary>
public sealed class MovementTutorialTrigger : Component
{
    public const string PlayerTag = "Player";

    [Required]
    public Tutorial? tutorial;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(PlayerTag) || tutorial is null)
        {
            return;
        }

        tutorial.MovementTutorialTriggerFunction();
        Object.SetActive(false);
    }
}
