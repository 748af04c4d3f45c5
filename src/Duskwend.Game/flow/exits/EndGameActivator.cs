using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;

namespace Duskwend.Game.Flow;

/// <summary>
/// The other mode of a level exit: the hero walking in opens the end-of-level screen. Only the hero
/// counts: an enemy chasing him into the archway must not end his level for him.
/// </summary>
public sealed class EndGameActivator : Component
{
    /// <summary>The end-of-level screen; the first one in the loaded scenes when empty.</summary>
    public EndGameMenu? endGameMenu;

    /// <summary>Whether walking in opens the screen.</summary>
    public bool turnOnEndGameMenu = true;

    private LevelTransitionTrigger? exit;

    public void SetNextLevel(string _next) => endGameMenu?.SetNextScene(_next);

    protected override void OnCreate()
    {
        endGameMenu ??= World.FindObjectOfType<EndGameMenu>(includeInactive: true);
        exit = GetComponent<LevelTransitionTrigger>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!turnOnEndGameMenu || !other.Object.CompareTag("Player"))
        {
            return;
        }

        // A door or lever that locks the exit holds in this mode too: the end of the level lies behind it.
        if (exit is { locked: true })
        {
            LevelTransitionLocked.Instance?.ToggleLockedIndicator(true, exit.lockedMessage);
            return;
        }

        // With several exits in a level, the one walked into says where the screen's button leads.
        if (exit is not null)
        {
            SetNextLevel(exit.theOtherLevelName);
        }

        endGameMenu?.TurnOnTheEndGame();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (exit is { locked: true } && other.Object.CompareTag("Player"))
        {
            LevelTransitionLocked.Instance?.ToggleLockedIndicator(false);
        }
    }
}
