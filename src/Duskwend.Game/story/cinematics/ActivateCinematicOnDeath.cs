using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Game.Core;
using Duskwend.Game.Interactables;

namespace Duskwend.Game.Story;

/// <summary>Plays an ambush each time a chosen character dies, and may turn the guide arrow to a place.</summary>
public sealed class ActivateCinematicOnDeath : Component
{
    [Required]
    public Health? health;

    [Required]
    public Multiple_Enemy_Cinematic? cinematic;

    public Pointer? pointer;

    public Transform? goToPlace;

    protected override void OnStart() => health?.OnDead.Subscribe(this, Health_OnDead);

    private void Health_OnDead(object sender)
    {
        cinematic?.StartTheCinematic();
        if (pointer is not null && goToPlace is not null)
        {
            pointer.SetPointerTarget(goToPlace);
        }
    }
}
