using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Navigation;

namespace Duskwend.Game.Interactables;

/// <summary>
/// A bridge that drops into place when its lever's clip lands: it jumps to its final world position and
/// rotation in that very frame (no swing over time), and the navigation is baked again so that enemies
/// may follow the hero across.
/// </summary>
public sealed class BridgeActivate : Component, IContentCheck
{
    /// <summary>The bridge's final world position.</summary>
    public Vector3 bridgeAfterActivationPos;

    /// <summary>The bridge's final world rotation, Euler angles in degrees.</summary>
    public Vector3 bridgeRotationEuler;

    /// <summary>What moves; this object when empty.</summary>
    public Transform? bridgeTransform;

    /// <summary>The lever that lowers the bridge.</summary>
    public LeverAnimEvent? leverAnim;

    public void CheckContent(ContentCheck check)
    {
        // A template leaves it to the scene that places it.
        if (check.IsSceneCheck && leverAnim is null)
        {
            check.Error(nameof(leverAnim), "a bridge is lowered by a lever: set its LeverAnimEvent");
        }
    }

    protected override void OnCreate() => bridgeTransform ??= Transform;

    protected override void OnStart() => leverAnim?.OnLeverActivated.Subscribe(LeverAnimEvent_OnLeverActivated);

    private void LeverAnimEvent_OnLeverActivated(object sender)
    {
        Log.Info("Bridge lever activated");
        bridgeTransform!.Position = bridgeAfterActivationPos;
        bridgeTransform.Rotation = Mathx.Euler(bridgeRotationEuler);

        // The deck was baked standing up; the mesh must learn the crossing before an agent next asks.
        World.GetSystem<NavigationSystem>().MarkDirty();
    }
}
