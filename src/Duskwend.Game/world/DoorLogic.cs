using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Game.Flow;

namespace Duskwend.Game.Interactables;

/// <summary>
/// Keeps a level exit locked until its lever is pulled or its key picked up; either one alone opens it,
/// and it stays open for the rest of the scene (nothing here hears a rest).
/// </summary>
public sealed class DoorLogic : Component, IContentCheck
{
    /// <summary>The exit this door locks; the one on this object when empty.</summary>
    public LevelTransitionTrigger? loadLevelTrigger;

    /// <summary>A lever that opens the door; may be empty.</summary>
    public LeverAnimEvent? leverAnimEvent;

    /// <summary>A key that opens the door; may be empty.</summary>
    public Key? key;

    public void CheckContent(ContentCheck check)
    {
        if (loadLevelTrigger is null && Object.GetComponent<LevelTransitionTrigger>() is null)
        {
            check.Error(nameof(loadLevelTrigger), "a door locks a level exit: set the LevelTransitionTrigger, or put the door on the exit's object");
        }
    }

    protected override void OnCreate()
    {
        loadLevelTrigger ??= GetComponent<LevelTransitionTrigger>();
        loadLevelTrigger?.SetLocked(true);
    }

    protected override void OnStart()
    {
        leverAnimEvent?.OnLeverActivated.Subscribe(Unlock);
        key?.OnKeyPickup.Subscribe(Unlock);
    }

    private void Unlock(object sender) => loadLevelTrigger?.SetLocked(false);
}
