using Duskwend.Engine.Core;
using Duskwend.Game.Player;

namespace Duskwend.Game.Interactables;

/// <summary>
/// A thing in the world the hero uses once (a chest to kick open, later a lever): where he stands, what he
/// faces, the clip he plays and the camera that frames it. Once used it stays used for the rest of the scene;
/// a rest does not restore it.
/// </summary>
public sealed class Interactable : Component
{
    /// <summary>The point the hero turns to face; the object itself when empty.</summary>
    public Transform? lookAtPoint;

    /// <summary>Where the hero is put; the object itself when empty.</summary>
    public Transform? standPoint;

    /// <summary>Copied into the hero's interaction distance; no step of the sequence tests it.</summary>
    public float interactableDistance = 0.5f;

    /// <summary>Seconds between the end of the interaction and the return to the main camera.</summary>
    public float switchBackTime = 0.1f;

    /// <summary>The state of the hero's animation controller played during the interaction.</summary>
    public string animationName = "Kick";

    /// <summary>The virtual camera that frames the interaction; none keeps the main camera.</summary>
    public SceneObject? interactableCamera;

    private bool alreadyInteracted;

    public bool AlreadyInteracted() => alreadyInteracted;

    public void SetAlreadyInteracted(bool value) => alreadyInteracted = value;

    public SceneObject? GetInteractableCamera() => interactableCamera;

    public float GetSwitchBackTime() => switchBackTime;

    /// <summary>Hands this object's four interaction settings to the hero.</summary>
    public void SetInteractable(InteractionLogic_Player player) =>
        player.SetTransforms(standPoint!, lookAtPoint!, interactableDistance, animationName);

    protected override void OnCreate()
    {
        lookAtPoint ??= Transform;
        standPoint ??= Transform;
    }
}
