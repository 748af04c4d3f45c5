using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Loading;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Flow;

/// <summary>
/// Streams one part of a level in and another out as the hero walks: adds <see cref="sceneToLoad"/>
/// unless it is already there, and removes <see cref="sceneToUnload"/> if it is.
/// </summary>
public sealed class LoadLevelAdditive : Component, IContentCheck
{
    /// <summary>A scene to add; empty adds none.</summary>
    public string sceneToLoad = "";

    /// <summary>A scene to remove; empty removes none.</summary>
    public string sceneToUnload = "";

    public void CheckContent(ContentCheck check)
    {
        check.RequireSceneName(nameof(sceneToLoad), sceneToLoad);
        check.RequireSceneName(nameof(sceneToUnload), sceneToUnload);
    }

    public void LoadSceneAdditive()
    {
        var loader = World.GetSystem<SceneLoader>();
        if (sceneToLoad.Length > 0 && !IsLoadedOrComing(loader, sceneToLoad))
        {
            loader.LoadSceneAsync(sceneToLoad, LoadMode.Additive);

            // The bonfire menu adds the part again when the hero rests after it was unloaded behind him.
            BonFireMenu.Instance?.SetSavedScene(sceneToLoad);
        }

        if (sceneToUnload.Length > 0 && loader.IsLoaded(sceneToUnload) && !IsUnloading(loader, sceneToUnload))
        {
            loader.UnloadSceneAsync(sceneToUnload);
        }
    }

    /// <summary>True when the scene is loaded, or a load of it is already under way.</summary>
    internal static bool IsLoadedOrComing(SceneLoader loader, string scene) =>
        loader.IsLoaded(scene) || HasPending(loader, scene, unload: false);

    private static bool IsUnloading(SceneLoader loader, string scene) => HasPending(loader, scene, unload: true);

    private static bool HasPending(SceneLoader loader, string scene, bool unload)
    {
        var pending = loader.Pending;
        for (var i = 0; i < pending.Count; i++)
        {
            if (pending[i].IsUnload == unload && !pending[i].IsDone && string.Equals(pending[i].SceneName, scene, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
