using Duskwend.Engine.Content;
using Duskwend.Engine.Core;

namespace Duskwend.Game.Flow;

/// <summary>The level's on-screen button for leaving through the exit the hero stands in.</summary>
[NeedsInScene(typeof(LoadLevel), "loads the other level")]
public sealed class WalkToOtherLevel : Component
{
    /// <summary>The button that leaves for the other level; it calls <see cref="LoadOtherLevel"/>.</summary>
    public SceneObject? transitionButton;

    /// <summary>Copied from the exit that showed the button.</summary>
    public bool isBigLevel;

    public void SetOtherLevelName(string _otherLevelName) => LoadLevel.Instance?.SetSceneToLoad(_otherLevelName);

    public void SetIsBigLevel(bool newValue) => isBigLevel = newValue;

    public void TurnOnAndOffTheButton(bool active) => transitionButton?.SetActive(active);

    public void LoadOtherLevel()
    {
        if (LoadLevel.Instance is not { } loader)
        {
            Log.Warning($"{Object.Path}: no loader in the scene; the exit leads nowhere.");
            return;
        }

        if (isBigLevel)
        {
            loader.LoadTheScene();
        }
        else
        {
            loader.LoadSceneWithoutTimer();
        }
    }

    protected override void OnStart() => transitionButton?.SetActive(false);
}
