using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Game.Player;

namespace Duskwend.Game.Interactables;

/// <summary>
/// The hero's guide arrow: other systems aim it at the next place to go (a quest giver, dropped souls, a
/// portal). It shows while it has a target and the hero is not busy using something, and turns about the
/// vertical only, so it never tips into the ground.
/// </summary>
public sealed class Pointer : Component
{
    /// <summary>The arrow's pivot; its object is shown and hidden.</summary>
    public Transform? pointerParent;

    /// <summary>Where to point; null means no arrow. A scene may set where the arrow points from the start.</summary>
    public Transform? pointerTarget;

    private InteractionLogic_Player? interactionPlayer;

    /// <summary>The running world's hero arrow.</summary>
    public static Pointer? Instance => World.Running?.Services.Get<Pointer>();

    public void SetPointerTarget(Transform? newTarget) => pointerTarget = newTarget;

    public void TurnOffPointer() => pointerParent?.Object.SetActive(false);

    protected override void OnCreate()
    {
        World.Services.Register(this);
        interactionPlayer = GetComponent<InteractionLogic_Player>();
    }

    protected override void OnStart()
    {
        // No arrow until something is worth pointing at.
        if (pointerTarget is null)
        {
            TurnOffPointer();
        }
    }

    protected override void OnUpdate()
    {
        if (pointerParent is null)
        {
            return;
        }

        // A destroyed target (a picked-up pickup) counts as none.
        if (pointerTarget is null || pointerTarget.Object.IsDestroyed)
        {
            pointerTarget = null;
            TurnOffPointer();
            return;
        }

        var arrow = pointerParent.Object;
        if (!arrow.ActiveSelf && !(interactionPlayer?.isInteracting ?? false))
        {
            arrow.SetActive(true);
        }

        var target = pointerTarget.Position;
        var pivot = pointerParent.Position;
        if (MathF.Abs(target.X - pivot.X) + MathF.Abs(target.Z - pivot.Z) > 1e-4f)
        {
            pointerParent.LookAt(new Vector3(target.X, pivot.Y, target.Z));
        }
    }
}
