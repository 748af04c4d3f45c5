using Duskwend.Engine.Core;

namespace Duskwend.Game.UI;

/// <summary>Gives a level its pause menu: made from the template when the loaded scenes have none, then this component goes.</summary>
public sealed class SpawnPauseMenuIfNeccesary : Component
{
    /// <summary>The pause menu's template.</summary>
    public ObjectTemplate? pauseMenuObject;

    private PauseMenu? pauseMenu;

    /// <summary>The pause menu found or made.</summary>
    public PauseMenu? PauseMenu => pauseMenu;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        pauseMenu = World.FindObjectOfType<PauseMenu>(includeInactive: true);
        if (pauseMenu is null)
        {
            if (pauseMenuObject is null)
            {
                Log.Error($"{this}: no pause menu in the scene and no template to make one from; the level cannot be paused.");
            }
            else
            {
                pauseMenu = World.Instantiate(pauseMenuObject).GetComponent<PauseMenu>();
            }
        }

        World.Destroy(this);
    }
}
