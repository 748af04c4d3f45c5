using Duskwend.Engine.Core;
using Duskwend.Game.Flow;

namespace Duskwend.Desktop.Hosting;

/// <summary>The scene-flow screens <c>--show</c> opens for pictures.</summary>
internal static class FlowScreens
{
    /// <summary>Long enough for any picture; the load then goes through as a real one would.</summary>
    private const float HeldSeconds = 30f;

    /// <summary>Starts a timed load to where the level's first exit leads (else the scene itself), held up long enough to look at.</summary>
    public static void HoldLoadingScreen(World world, LoadLevel loader)
    {
        var exit = world.FindObjectOfType<LevelTransitionTrigger>(includeInactive: true);
        var destination = exit is not null && world.Scenes.Exists(exit.theOtherLevelName)
            ? exit.theOtherLevelName
            : world.Scenes.ActiveScene?.Name ?? loader.sceneToLoad;
        loader.waitAmt = Math.Max(loader.waitAmt, HeldSeconds);
        loader.SetSceneToLoad(destination);
        loader.LoadTheScene();
    }
}
