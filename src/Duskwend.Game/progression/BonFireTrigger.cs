using Duskwend.Engine.Content;
using Duskwend.Engine.Physics;
using Duskwend.Game.Story;

namespace Duskwend.Game.Progression;

/// <summary>The volume around a bonfire: stepping in shows the bonfire button and makes it the current bonfire.</summary>
[NeedsInScene(typeof(BonFireMenu), "shows the bonfire button")]
public sealed class BonFireTrigger : Engine.Core.Component
{
    /// <summary>The bonfire this volume belongs to.</summary>
    [Required]
    public BonFire? bonfire;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player") || BonFireMenu.Instance is not { } menu)
        {
            return;
        }

        menu.SetBonFireButton(true);
        menu.SetBonFire(bonfire);

        // At most one of the two buttons shows: the talk button goes while the bonfire's is up.
        InteractionMenu.Instance?.ToggleInteractionButton(false);
    }

    protected override void OnTriggerExit(Collider other)
    {
        // The bonfire stays the current one: a death after walking past it revives the hero here.
        if (other.Object.CompareTag("Player"))
        {
            BonFireMenu.Instance?.SetBonFireButton(false);
        }
    }
}
