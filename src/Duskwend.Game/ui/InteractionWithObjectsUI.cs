using Duskwend.Engine.Core;
using Duskwend.Game.Player;

namespace Duskwend.Game.UI;

/// <summary>
/// Hides the HUD's main controls (the stick and the action buttons) while the hero uses an object, so no
/// press can cut into the sequence, and brings them back when it ends.
/// </summary>
public sealed class InteractionWithObjectsUI : Component
{
    /// <summary>The HUD objects to hide; the canvas's "Controls" and "Joystick" when empty.</summary>
    public List<SceneObject> mainControls = [];

    private InteractionLogic_Player? playerInteraction;

    protected override void OnCreate()
    {
        playerInteraction = World.FindWithTag(PlayerUI.PlayerTag)?.GetComponent<InteractionLogic_Player>();
        if (mainControls.Count == 0 && GetComponentInParent<PlayerUI>() is { } hud)
        {
            AddChild(hud.Transform, "Controls");
            AddChild(hud.Transform, "Joystick");
        }
    }

    protected override void OnStart()
    {
        playerInteraction?.InteractionStart.Subscribe(InteractionLogic_Player_InteractionStart);
        playerInteraction?.InteractionEnd.Subscribe(InteractionLogic_Player_InteractionEnd);
    }

    private void AddChild(Transform parent, string name)
    {
        if (parent.Find(name) is { } child)
        {
            mainControls.Add(child.Object);
        }
    }

    private void InteractionLogic_Player_InteractionStart(object sender) => Show(false);

    private void InteractionLogic_Player_InteractionEnd(object sender) => Show(true);

    private void Show(bool value)
    {
        foreach (var control in mainControls)
        {
            control.SetActive(value);
        }
    }
}
