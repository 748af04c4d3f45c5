using Duskwend.Engine.Audio;
using Duskwend.Engine.Cameras;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;
using Duskwend.Game.Audio;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;
using Duskwend.Game.Interactables;
using Duskwend.Game.Player;
using Duskwend_AI;

namespace Duskwend.Game.Story;

/// <summary>
/// A ring the hero steps into to be carried to <see cref="exitPoint"/>, behind a short flash of the fader:
/// the way on that a dead boss reveals. When a boss of the scene shows it on its death, the guide arrow
/// turns to it.
/// </summary>
public sealed class Portal : Component
{
    /// <summary>Seconds of each half of the flash.</summary>
    public const float FadeSeconds = 0.1f;

    /// <summary>Where the hero comes out.</summary>
    [Required]
    public Transform? exitPoint;

    /// <summary>Played as the hero goes through; may be empty.</summary>
    public AudioClip? portalClip;

    protected override void OnCreate()
    {
        // At creation, before the bosses hide their portals on their first frame.
        var bosses = new List<Boss>();
        World.FindObjectsOfType(bosses, includeInactive: true);
        foreach (var boss in bosses)
        {
            if (boss.portalToNextLevel == Object)
            {
                boss.GetComponent<Health>()?.OnDead.Subscribe(this, Boss_OnDead);
            }
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player") || other.Object.GetComponent<CharacterLocomotion>() is not { } locomotion)
        {
            return;
        }

        if (portalClip is not null)
        {
            AudioManager.Instance.PlaySFX(portalClip);
        }

        FadeScreen.Instance?.CasualFade(FadeSeconds);
        locomotion.MoveToPosition(exitPoint!.Position);

        // The following camera would otherwise sweep across the level after him, in plain sight once the flash clears.
        World.GetSystem<CameraSystem>().Live?.Snap();
    }

    private void Boss_OnDead(object sender) => Pointer.Instance?.SetPointerTarget(Transform);
}
