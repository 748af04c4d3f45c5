using Duskwend.Engine.Core;

namespace Duskwend.Game.Flow;

/// <summary>
/// The main menu's first-start redirect: a player who has never played goes to the tutorial once, without
/// the loader's timer, and the preference "FIRST_TIME" remembers that it happened.
/// </summary>
public sealed class CheckIfTutorialNeeded : Component
{
    /// <summary>The scene a first start goes to.</summary>
    public const string TUTORIAL_SCENE_NAME = "Tutorial";

    /// <summary>The preference-store key: 0 (absent) until the tutorial has been started once.</summary>
    public const string NOT_FIRST_TIME = "FIRST_TIME";

    /// <summary>The loader that takes the player to the tutorial; the scene's loader when not set.</summary>
    public LoadLevel? loadLevel;

    /// <summary>True when this world's player has never been sent to the tutorial.</summary>
    public static bool IsFirstStart(World world) => world.Preferences.GetInt(NOT_FIRST_TIME) == 0;

    /// <summary>
    /// Starts the tutorial the way a first start does: the untimed load, then "FIRST_TIME" stored and the
    /// preferences written at once, so a crash inside the tutorial does not send the player back to it.
    /// A build without the tutorial scene keeps the player in the menu and leaves the mark unset.
    /// </summary>
    /// <returns>True when the load was started.</returns>
    public static bool StartTutorial(World world, LoadLevel? loader)
    {
        if (loader is null)
        {
            world.Log.Error($"CheckIfTutorialNeeded: no LoadLevel in the scene; the tutorial cannot be started.");
            return false;
        }

        if (!world.Scenes.Exists(TUTORIAL_SCENE_NAME))
        {
            world.Log.Warning($"The scene \"{TUTORIAL_SCENE_NAME}\" is not in this build; the first start stays in the menu.");
            return false;
        }

        loader.SetSceneToLoad(TUTORIAL_SCENE_NAME);
        loader.LoadSceneWithoutTimer();
        world.Preferences.SetInt(NOT_FIRST_TIME, 1);
        world.Preferences.Save();
        return true;
    }

    protected override void OnCreate()
    {
        loadLevel ??= World.FindObjectOfType<LoadLevel>();
    }

    // Before the first frame rather than at creation: the loader finds its scene loader at its own
    // creation, which may come after this one in the batch.
    protected override void OnStart()
    {
        if (IsFirstStart(World))
        {
            StartTutorial(World, loadLevel);
        }
    }
}
