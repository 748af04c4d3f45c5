using System.Numerics;
using Duskwend.Engine.Cameras;
using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Physics;

namespace Duskwend.Game.Showcase;

/// <summary>
/// A third-person camera that follows a target from behind and above with a little lag, slowly circling it;
/// the look axes (right stick, arrow keys) turn it by hand. The real camera rig comes with the virtual cameras.
/// </summary>
public sealed class ShowcaseCamera : Component
{
    /// <summary>Design setting: what to follow.</summary>
    public Transform? target;

    /// <summary>Design setting: distance behind the target in metres.</summary>
    public float distance = 7f;

    /// <summary>Design setting: height above the target's feet.</summary>
    public float height = 3.2f;

    /// <summary>Design setting: the height on the target the camera looks at.</summary>
    public float lookHeight = 1.2f;

    /// <summary>Design setting: the circling speed in degrees per second (0 stays behind).</summary>
    public float orbitSpeed = 5f;

    /// <summary>Design setting: the starting angle round the target, degrees (0 looks along +Z).</summary>
    public float startYaw = 0f;

    /// <summary>Design setting: how quickly the camera catches up, per second.</summary>
    public float followSharpness = 4f;

    /// <summary>Design setting: degrees per second at a full push of the look stick.</summary>
    public float lookSpeed = 110f;

    /// <summary>Design setting: solid layers that push the camera in toward the target rather than let it pass through.</summary>
    public LayerMask collideWith = LayerMask.None;

    /// <summary>Design setting: how close, in metres, the camera may come to what it collides with.</summary>
    public float collisionRadius = 0.3f;

    private PhysicsWorld? physics;
    private int lookX;
    private int lookY;
    private float yaw;
    private float pitchOffset;
    private bool placed;
    private Vector3 smoothed;

    protected override void OnCreate()
    {
        lookX = World.Input.Id("LookX");
        lookY = World.Input.Id("LookY");
        yaw = startYaw;
        physics = World.GetSystem<PhysicsWorld>();
    }

    protected override void OnLateUpdate()
    {
        if (target is null)
        {
            return;
        }

        var dt = Time.DeltaTime;
        var input = World.Input;
        yaw = Mathx.Repeat(yaw + (orbitSpeed + input.Axis(lookX) * lookSpeed) * dt, 360f);
        pitchOffset = Mathx.Clamp(pitchOffset - input.Axis(lookY) * lookSpeed * 0.02f * dt, -1.5f, 3f);

        var focus = target.Position + new Vector3(0f, lookHeight, 0f);
        var back = Mathx.Euler(0f, yaw, 0f).Rotate(-Vector3.UnitZ) * distance;
        var desired = target.Position + back + new Vector3(0f, height + pitchOffset, 0f);
        var position = placed ? Vector3.Lerp(smoothed, desired, 1f - MathF.Exp(-followSharpness * dt)) : desired;
        placed = true;
        // The lag follows the unobstructed path; only the pose drawn is pushed in, so it eases back out.
        smoothed = position;
        Transform.Position = CameraCollision.PushIn(physics!, focus, position, collisionRadius, collideWith);
        Transform.LookAt(focus);
    }
}
