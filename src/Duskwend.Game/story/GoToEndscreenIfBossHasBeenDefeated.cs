using Duskwend.Engine.Core;
using Duskwend.Game.Flow;

namespace Duskwend.Game.Story;

/// <summary>
/// Chooses once per level load what the level's exits do: in the furthest level reached so far they open
/// the end-of-level screen; in a level already left behind they lead straight on.
/// </summary>
public sealed class GoToEndscreenIfBossHasBeenDefeated : Component
{
    /// <summary>This level's number in the order of levels.</summary>
    public int levelID;

    /// <summary>The exits to set; every one in the loaded scenes when empty.</summary>
    public LevelTransitionTrigger[] levelTransitionTriggers = [];

    /// <summary>The save; the first one in the loaded scenes when empty.</summary>
    public LocalSave? localSave;

    private bool endScreenMode;
    private int reachedBefore;

    /// <summary>True when the exits were set to open the end-of-level screen.</summary>
    public bool EndScreenMode => endScreenMode;

    protected override void OnCreate()
    {
        if (levelTransitionTriggers.Length == 0)
        {
            var found = new List<LevelTransitionTrigger>();
            World.FindObjectsOfType(found, includeInactive: true);
            levelTransitionTriggers = [.. found];
        }

        localSave ??= World.FindObjectOfType<LocalSave>(includeInactive: true);

        // Read now, before the level's SetSavedLevel writes this level over it before the first frame:
        // the question is how far the player had come before entering.
        if (localSave is not null)
        {
            localSave.DeserializeData();
            reachedBefore = localSave.data.mapsUnlocked;
        }
    }

    protected override void OnStart()
    {
        if (localSave is null)
        {
            Log.Warning($"{Object.Path}: no LocalSave in the loaded scenes; the exits keep their authored mode.");
            return;
        }

        endScreenMode = levelID >= reachedBefore;
        foreach (var trigger in levelTransitionTriggers)
        {
            if (trigger is null)
            {
                continue;
            }

            var activator = trigger.GetComponent<EndGameActivator>();
            if (activator is not null)
            {
                activator.Enabled = endScreenMode;

                // A disabled exit no longer tells the end-of-level screen where it leads: tell it here,
                // or the screen's button would load its default scene instead of this exit's.
                if (endScreenMode)
                {
                    activator.SetNextLevel(trigger.theOtherLevelName);
                }
            }

            trigger.Enabled = !endScreenMode;
        }
    }
}
