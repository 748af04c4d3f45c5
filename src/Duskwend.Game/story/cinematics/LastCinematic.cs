/*
 * Subscribes to one ambush's start and end events and applies a pair of object lists at each. The
 * start lists are applied before the ambush activates its actors, the end lists once their
 * fighting logic is back on.
 */
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;

namespace Duskwend.Game.Story;

/// <summary>Switches scene objects on and off as an ambush starts and ends; empty entries are skipped.</summary>
public sealed class LastCinematic : Component
{
    public SceneObject?[] objectsToDeactivateAtTheEnd = [];

    public SceneObject?[] objectsToActivateAtTheEnd = [];

    public SceneObject?[] objectsToDeactivateAtTheBeginning = [];

    public SceneObject?[] objectsToActivateAtTheBeginning = [];

    /// <summary>A blocker destroyed as the ambush starts; may be empty.</summary>
    public SceneObject? blockingCollider;

    [Required]
    public Multiple_Enemy_Cinematic? cinematic;

    public static void ToggleAll(SceneObject?[] activeArray, bool activeState)
    {
        foreach (var item in activeArray)
        {
            item?.SetActive(activeState);
        }
    }

    protected override void OnStart()
    {
        cinematic?.OnCinematicStart.Subscribe(this, Cinematic_OnCinematicStart);
        cinematic?.OnCinematicEnd.Subscribe(this, Cinematic_OnCinematicEnd);
    }

    private void Cinematic_OnCinematicStart(object sender)
    {
        // Activation runs second, so an object in both start lists ends up on.
        ToggleAll(objectsToDeactivateAtTheBeginning, false);
        ToggleAll(objectsToActivateAtTheBeginning, true);
        if (blockingCollider is not null)
        {
            World.Destroy(blockingCollider);
            // The ambush can be played again; clearing the reference keeps a replay from
            // destroying the blocker twice, while the lists are applied each time.
            blockingCollider = null;
        }
    }

    private void Cinematic_OnCinematicEnd(object sender)
    {
        // Here deactivation runs last, so an object in both end lists ends up off.
        ToggleAll(objectsToActivateAtTheEnd, true);
        ToggleAll(objectsToDeactivateAtTheEnd, false);
    }
}
