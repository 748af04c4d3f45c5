using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Physics;

namespace Duskwend.Engine.Cameras;

/// <summary>
/// A camera definition held by a scene object. Of the active ones the highest <see cref="priority"/> is
/// live, and among equals the one activated most recently; switching cameras is switching objects on and
/// off. With a <see cref="follow"/> target it keeps the offset to it, with a <see cref="lookAt"/> target it
/// aims at it, and it writes the pose it computes into its own transform; without targets its transform
/// is the pose.
/// </summary>
public sealed class VirtualCamera : Component
{
    /// <summary>Design setting: higher wins over lower whatever the activation order.</summary>
    public int priority = 10;

    /// <summary>Design setting: the transform the camera keeps its offset to.</summary>
    public Transform? follow;

    /// <summary>Design setting: the transform the camera aims at.</summary>
    public Transform? lookAt;

    /// <summary>Design setting: the camera's offset from the follow target.</summary>
    public Vector3 followOffset = new(0f, 3f, -6f);

    /// <summary>Design setting: the axes the follow offset is measured in.</summary>
    public FollowSpace followSpace = FollowSpace.World;

    /// <summary>Design setting: the point aimed at, relative to the look-at target (a head above the feet).</summary>
    public Vector3 lookAtOffset = Vector3.Zero;

    /// <summary>Design setting: roughly the seconds the position takes to catch up with the target (0: rigid).</summary>
    public float positionDamping;

    /// <summary>Design setting: roughly the seconds the aim takes to catch up (0: rigid).</summary>
    public float rotationDamping;

    /// <summary>Design setting: vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    /// <summary>
    /// Design setting: the solid layers (walls, floors) that push a following camera in toward the point it
    /// aims at instead of letting it pass through them and show their insides. None: no pushing.
    /// </summary>
    public LayerMask collideWith = LayerMask.None;

    /// <summary>
    /// Design setting: the layers the camera passes through even when <see cref="collideWith"/> names them:
    /// the characters. A body stepping between the camera and the hero would snap the view in onto the
    /// hero's back for a moment, and a camera pushed in front of one body ends inside the next.
    /// </summary>
    public LayerMask passThrough = LayerMask.None;

    /// <summary>Design setting: how close, in metres, the camera may come to what it collides with.</summary>
    public float collisionRadius = 0.3f;

    private CameraSystem? system;
    private PhysicsWorld? physics;
    private bool stateValid;

    /// <summary>The pose computed in the last camera step (the last known one while inactive).</summary>
    public CameraPose State { get; private set; } = new(Vector3.Zero, Quaternion.Identity, 60f);

    /// <summary>Orders activations; the world's camera system hands these out.</summary>
    public long ActivationStamp { get; internal set; }

    /// <summary>True while this is the live camera.</summary>
    public bool IsLive => system is not null && system.Live == this;

    /// <summary>Forgets the damped pose so the next step jumps straight to the target (after a teleport).</summary>
    public void Snap() => stateValid = false;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        system = World.GetSystem<CameraSystem>();
        physics = World.GetSystem<PhysicsWorld>();
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        stateValid = false;
        system!.Activated(this);
        UpdateState(0f);
    }

    /// <inheritdoc />
    protected override void OnDisable() => system!.Deactivated(this);

    internal void UpdateState(float dt)
    {
        var position = follow is null ? Transform.Position : follow.Position + OffsetInSpace();
        var rotation = Transform.Rotation;
        if (lookAt is not null)
        {
            var direction = lookAt.Position + lookAtOffset - position;
            if (direction.LengthSquared() > 1e-10f)
            {
                rotation = Mathx.LookRotation(direction);
            }
        }

        if (stateValid && dt > 0f)
        {
            var previous = State;
            position = Vector3.Lerp(previous.Position, position, Follow(positionDamping, dt));
            rotation = Quaternion.Normalize(Quaternion.Slerp(previous.Rotation, rotation, Follow(rotationDamping, dt)));
        }

        if (follow is not null && collideWith.Value != 0)
        {
            // Pushed in at once (not damped, or the wall would show for a moment); the damping above brings
            // it back out as the way clears.
            position = PushedIn(position);
        }

        stateValid = true;
        State = new CameraPose(position, rotation, fieldOfView);
        if (follow is not null || lookAt is not null)
        {
            Transform.SetPositionAndRotation(position, rotation);
        }
    }

    private Vector3 PushedIn(Vector3 position)
    {
        var pivot = lookAt is not null ? lookAt.Position + lookAtOffset : follow!.Position;
        return CameraCollision.PushIn(physics!, pivot, position, collisionRadius, collideWith, passThrough);
    }

    // Frame-rate independent: the same damping covers the same share of the gap per second at any step.
    private static float Follow(float damping, float dt) => damping > 0f ? 1f - MathF.Exp(-4.6f * dt / damping) : 1f;

    private Vector3 OffsetInSpace() => followSpace switch
    {
        FollowSpace.TargetLocal => Vector3.Transform(followOffset, follow!.Rotation),
        FollowSpace.TargetYaw => Vector3.Transform(followOffset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Mathx.ToEuler(follow!.Rotation).Y * Mathx.Deg2Rad)),
        _ => followOffset,
    };
}
