using System.Numerics;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;
using Duskwend.Engine.Tweens;
using Duskwend.Game.Audio;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Flow;

/// <summary>
/// A volume past which the way back is gone for good (the part behind is streamed out): the first time
/// the hero walks in, the gate's bars crash down behind him and he is told so. A rest does not lift them.
/// </summary>
public sealed class PointOfNoReturn : Component
{
    /// <summary>The bars that fall; they start raised by <see cref="raisedOffset"/> above where they close.</summary>
    public Transform? bars;

    /// <summary>How high the bars hang while the way is still open, in their parent's space.</summary>
    public Vector3 raisedOffset = new(0f, 2.8f, 0f);

    /// <summary>Seconds the bars take to fall.</summary>
    public float fallSeconds = 0.5f;

    /// <summary>Played as the bars fall; none plays nothing.</summary>
    public AudioClip? closeClip;

    /// <summary>What the hero is told as the gate closes; empty tells nothing.</summary>
    public string message = "";

    /// <summary>
    /// The bonfire he wakes at from here on, before he has reached it: the ones behind the gate may be
    /// streamed out with their bank. None keeps the current one.
    /// </summary>
    public BonFire? wakeAt;

    private Vector3 closedPosition;

    /// <summary>True once the gate has come down.</summary>
    public bool Closed { get; private set; }

    protected override void OnCreate()
    {
        if (bars is not null)
        {
            closedPosition = bars.LocalPosition;
            bars.LocalPosition = closedPosition + raisedOffset;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Closed || !other.Object.CompareTag("Player"))
        {
            return;
        }

        Closed = true;
        if (wakeAt is not null)
        {
            BonFireMenu.Instance?.SetBonFire(wakeAt);
        }

        if (bars is not null)
        {
            World.Tweens.MoveLocal(bars, closedPosition, fallSeconds).SetEase(Ease.InQuad).SetOwner(this);
        }

        if (closeClip is not null)
        {
            AudioManager.Instance.PlaySFX(closeClip);
        }

        if (message.Length > 0)
        {
            World.Notices.Post(message);
        }
    }
}
