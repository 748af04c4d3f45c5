using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;

namespace Duskwend.Game.Flow;

/// <summary>
/// The other mode of a level exit: whatever walks in opens the end-of-level screen. Its volume tests no
/// tag; the collision layers decide what can reach it.
/// </summary>
public sealed class EndGameActivator : Component
{
    /// <summary>The end-of-level screen; the first one in the loaded scenes when empty.</summary>
    public EndGameMenu? endGameMenu;

    /// <summary>Whether walking in opens the screen.</summary>
    public bool turnOnEndGameMenu = true;

    public void SetNextLevel(string _next) => endGameMenu?.SetNextScene(_next);

    protected override void OnCreate() => endGameMenu ??= World.FindObjectOfType<EndGameMenu>(includeInactive: true);

    protected override void OnTriggerEnter(Collider other)
    {
        // A door's lock holds for this mode too: a locked exit leads nowhere, not even to the end screen.
        if (turnOnEndGameMenu && GetComponent<LevelTransitionTrigger>() is not { locked: true })
        {
            endGameMenu?.TurnOnTheEndGame();
        }
    }
}
