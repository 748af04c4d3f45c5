using System.Numerics;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Tweens;
using Duskwend.Game.Audio;
using Duskwend.Game.Flow;

namespace Duskwend.Game.Interactables;

/// <summary>
/// The look of a door: its bars follow the lock of the exit behind them, raised while it is open and down
/// while it is locked. It watches the exit's flag instead of the key or lever, so whatever opens the exit
/// opens the gate too and the two can never disagree.
/// </summary>
public sealed class DoorGate : Component, IContentCheck
{
    /// <summary>The exit whose lock the gate shows.</summary>
    public LevelTransitionTrigger? exit;

    /// <summary>The bars that rise; this object when empty. Their collider goes up with them.</summary>
    public Transform? bars;

    /// <summary>How far the bars rise, in their parent's space.</summary>
    public Vector3 raisedOffset = new(0f, 2.8f, 0f);

    /// <summary>Seconds the bars take to rise or fall.</summary>
    public float moveSeconds = 1.4f;

    /// <summary>Played as the bars start to move; none plays nothing.</summary>
    public AudioClip? moveClip;

    private Vector3 closedPosition;
    private bool shownOpen;

    /// <summary>True once the bars were sent up (or started up), false while they are down or going down.</summary>
    public bool ShownOpen => shownOpen;

    public void CheckContent(ContentCheck check)
    {
        // A template leaves it to the scene that places it.
        if (check.IsSceneCheck && exit is null)
        {
            check.Error(nameof(exit), "a gate shows the lock of a level exit: set its LevelTransitionTrigger");
        }
    }

    protected override void OnCreate()
    {
        bars ??= Transform;
        closedPosition = bars.LocalPosition;
    }

    protected override void OnStart()
    {
        // An exit open from the start shows raised bars without a sound.
        if (exit is { locked: false })
        {
            shownOpen = true;
            bars!.LocalPosition = closedPosition + raisedOffset;
        }
    }

    protected override void OnUpdate()
    {
        if (exit is null || shownOpen != exit.locked)
        {
            return;
        }

        shownOpen = !exit.locked;
        World.Tweens.KillOwnedBy(this);
        World.Tweens.MoveLocal(bars!, shownOpen ? closedPosition + raisedOffset : closedPosition, moveSeconds)
            .SetEase(shownOpen ? Ease.InOutSine : Ease.InQuad)
            .SetOwner(this);
        if (moveClip is not null)
        {
            AudioManager.Instance.PlaySFX(moveClip);
        }
    }
}
