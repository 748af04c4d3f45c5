using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Navigation;
using Duskwend.Engine.Physics;
using Duskwend.Engine.Tweens;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Story;

/// <summary>
/// Swings the two wings of a door open (or shut) as the hero walks into its volume, and snaps them back
/// to where they stood at once on a rest. Each entry plays the swing again.
/// </summary>
[NeedsInScene(typeof(BonFireMenu), "shuts the door again on a rest")]
public sealed class OpenLastDoor : Component
{
    public const string PlayerTag = "Player";

    [Required]
    public Transform? rightDoor;

    [Required]
    public Transform? leftDoor;

    /// <summary>The left wing's local Euler angles when open.</summary>
    public Vector3 rotationLeft;

    /// <summary>The right wing's local Euler angles when open.</summary>
    public Vector3 rotationRight;

    /// <summary>An invisible blocker, up exactly while the door is set to shut; may be empty.</summary>
    public SceneObject? colliderToPreventGointBack;

    /// <summary>Whether entering opens the door (else it shuts it behind the hero).</summary>
    public bool open = true;

    /// <summary>Seconds of the swing.</summary>
    public float animationTime = 0.5f;

    private Tween? leftSwing;
    private Tween? rightSwing;

    public Vector3 rotationLeftInit { get; private set; }

    public Vector3 rotationRightInit { get; private set; }

    protected override void OnCreate()
    {
        rotationRightInit = rightDoor?.LocalEulerAngles ?? Vector3.Zero;
        rotationLeftInit = leftDoor?.LocalEulerAngles ?? Vector3.Zero;
    }

    protected override void OnStart() => BonFireMenu.Instance?.OnSit.Subscribe(this, BonFireMenu_OnSit);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(PlayerTag))
        {
            return;
        }

        leftSwing = Swing(leftDoor, leftSwing, open ? rotationLeft : rotationLeftInit);
        rightSwing = Swing(rightDoor, rightSwing, open ? rotationRight : rotationRightInit);
        colliderToPreventGointBack?.SetActive(!open);
    }

    private void BonFireMenu_OnSit(object sender)
    {
        // A door that stands as it was made needs no snap, and the level no new bake on every rest.
        if (AtRest(leftDoor, rotationLeftInit) && AtRest(rightDoor, rotationRightInit))
        {
            return;
        }

        leftSwing?.Kill();
        rightSwing?.Kill();
        if (leftDoor is not null)
        {
            leftDoor.LocalEulerAngles = rotationLeftInit;
        }

        if (rightDoor is not null)
        {
            rightDoor.LocalEulerAngles = rotationRightInit;
        }

        WingsMoved();
    }

    private static bool AtRest(Transform? wing, Vector3 euler) =>
        wing is null || Quaternion.Dot(wing.LocalRotation, Mathx.Euler(euler)) is > 0.99999f or < -0.99999f;

    private Tween? Swing(Transform? wing, Tween? running, Vector3 euler)
    {
        if (wing is null)
        {
            return null;
        }

        running?.Kill();
        var from = wing.LocalRotation;
        var to = Mathx.Euler(euler);
        return World.Tweens.Value(0f, 1f, animationTime, t => wing.LocalRotation = Quaternion.Slerp(from, to, t))
            .SetOwner(this)
            .OnComplete(WingsMoved);
    }

    // The wings are walls of the baked mesh: walkers learn the way through (or its closing) once they stand still.
    private void WingsMoved() => World.GetSystem<NavigationSystem>().MarkDirty();
}
