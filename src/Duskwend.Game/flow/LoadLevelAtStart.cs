using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Loading;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Flow;

/// <summary>Adds a level part as soon as the level is created (the near bank of the river, say).</summary>
public sealed class LoadLevelAtStart : Component, IContentCheck
{
    /// <summary>The scene added on creation, unless it is already loaded.</summary>
    public string sceneToLoad = "BeforeRiver";

    public void CheckContent(ContentCheck check) => check.RequireSceneName(nameof(sceneToLoad), sceneToLoad);

    protected override void OnCreate()
    {
        var loader = World.GetSystem<SceneLoader>();
        if (sceneToLoad.Length == 0 || LoadLevelAdditive.IsLoadedOrComing(loader, sceneToLoad))
        {
            return;
        }

        loader.LoadSceneAsync(sceneToLoad, LoadMode.Additive);

        // The bonfire menu of the level (created in the same batch, so found by search rather than by its
        // registration) adds the part again after a rest.
        var menu = BonFireMenu.Instance ?? World.FindObjectOfType<BonFireMenu>(includeInactive: true);
        menu?.SetSavedScene(sceneToLoad);
    }
}
