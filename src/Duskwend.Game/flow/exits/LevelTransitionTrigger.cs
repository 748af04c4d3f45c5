using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;

namespace Duskwend.Game.Flow;

/// <summary>
/// A level exit's volume: walking into it unlocked shows the button that leaves for
/// <see cref="theOtherLevelName"/>; locked, it only shows the locked indicator. Doors and levers lock
/// and unlock it; the level's set-up enables either this or the exit's end-of-level activator.
/// </summary>
[NeedsInScene(typeof(WalkToOtherLevel), "shows the button that leaves the level")]
public sealed class LevelTransitionTrigger : Component, IContentCheck
{
    /// <summary>The end-of-level activator of this exit; the one on the same object when empty.</summary>
    public EndGameActivator? endGameActivator;

    /// <summary>The destination scene.</summary>
    public string theOtherLevelName = "BossFightArena";

    /// <summary>Whether the destination is loaded behind the timed loading screen.</summary>
    public bool isBigLevel;

    /// <summary>A locked exit only shows the locked indicator.</summary>
    public bool locked;

    /// <summary>What the locked indicator says for this exit; empty keeps its own line.</summary>
    public string lockedMessage = "";

    private WalkToOtherLevel? otherLevelWalk;

    /// <summary>The level's button for leaving, found on creation.</summary>
    public WalkToOtherLevel? OtherLevelWalk => otherLevelWalk;

    public void SetLocked(bool newValue) => locked = newValue;

    public void CheckContent(ContentCheck check)
    {
        // A locked exit may name a level not built yet: it cannot be used until something unlocks it.
        if (!locked)
        {
            check.RequireSceneName(nameof(theOtherLevelName), theOtherLevelName);
        }

        if (GetComponent<EndGameActivator>() is null && endGameActivator is null)
        {
            check.Error(nameof(endGameActivator), "every exit carries an EndGameActivator on the same object, for the level's end-of-level mode");
        }
    }

    protected override void OnCreate()
    {
        endGameActivator ??= GetComponent<EndGameActivator>();
        otherLevelWalk = World.FindObjectOfType<WalkToOtherLevel>(includeInactive: true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player"))
        {
            return;
        }

        if (locked)
        {
            LevelTransitionLocked.Instance?.ToggleLockedIndicator(true, lockedMessage);
            return;
        }

        endGameActivator?.SetNextLevel(theOtherLevelName);
        if (otherLevelWalk is not null)
        {
            otherLevelWalk.SetOtherLevelName(theOtherLevelName);
            otherLevelWalk.SetIsBigLevel(isBigLevel);
            otherLevelWalk.TurnOnAndOffTheButton(true);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.Object.CompareTag("Player"))
        {
            return;
        }

        otherLevelWalk?.TurnOnAndOffTheButton(false);
        LevelTransitionLocked.Instance?.ToggleLockedIndicator(false);
    }
}
