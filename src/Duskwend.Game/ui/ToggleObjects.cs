using Duskwend.Engine.Core;

namespace Duskwend.Game.UI;

/// <summary>Activates one object and deactivates another, for buttons and scene events; either may be empty.</summary>
public sealed class ToggleObjects : Component
{
    public SceneObject? objectToTurnOn;

    public SceneObject? objectToTurnOff;

    public void ActivateLogic()
    {
        objectToTurnOn?.SetActive(true);
        objectToTurnOff?.SetActive(false);
    }

    public void Reverse()
    {
        objectToTurnOn?.SetActive(false);
        objectToTurnOff?.SetActive(true);
    }
}
