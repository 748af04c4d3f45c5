using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;

namespace Duskwend.Game.Showcase;

/// <summary>
/// Walks its object round a closed loop of waypoints at walking pace, turning smoothly at the corners and
/// following the height of the path (up and down ramps), until the navigation and the hero's mover exist.
/// </summary>
public sealed class ShowcaseWalker : Component
{
    /// <summary>Design setting: the loop, in world space; the height of each point is the ground there.</summary>
    public List<Vector3> waypoints = [];

    /// <summary>Design setting: walking speed in metres per second.</summary>
    public float speed = 1.5f;

    /// <summary>Design setting: how fast the walker turns, in degrees per second.</summary>
    public float turnSpeed = 160f;

    /// <summary>Design setting: how close to a waypoint counts as reached.</summary>
    public float arriveRadius = 0.35f;

    /// <summary>Run time: while set the walker stands where it is (the knight stops to swing).</summary>
    public bool halted;

    private int target;
    private float heading;

    /// <summary>The waypoint being walked to.</summary>
    public int TargetIndex => target;

    protected override void OnCreate()
    {
        if (waypoints.Count < 2)
        {
            Log.Warning($"{this}: needs at least two waypoints; it stands still.");
            return;
        }

        Transform.Position = waypoints[0];
        target = 1;
        var first = (waypoints[1] - waypoints[0]).Flat();
        heading = MathF.Atan2(first.X, first.Z) * Mathx.Rad2Deg;
        Transform.Rotation = Mathx.Euler(0f, heading, 0f);
    }

    protected override void OnUpdate()
    {
        if (waypoints.Count < 2 || Time.DeltaTime <= 0f || halted)
        {
            return;
        }

        var position = Transform.Position;
        var goal = waypoints[target];
        if ((goal - position).Flat().LengthSquared() < arriveRadius * arriveRadius)
        {
            target = (target + 1) % waypoints.Count;
            goal = waypoints[target];
        }

        var toGoal = (goal - position).Flat();
        if (toGoal.LengthSquared() > 1e-6f)
        {
            var desired = MathF.Atan2(toGoal.X, toGoal.Z) * Mathx.Rad2Deg;
            var turn = Mathx.Clamp(Mathx.DeltaAngle(heading, desired), -turnSpeed * Time.DeltaTime, turnSpeed * Time.DeltaTime);
            heading = Mathx.Repeat(heading + turn, 360f);
        }

        var forward = Mathx.Euler(0f, heading, 0f).Rotate(Vector3.UnitZ);
        position += forward * (speed * Time.DeltaTime);
        position.Y = GroundHeight(position);
        Transform.SetPositionAndRotation(position, Mathx.Euler(0f, heading, 0f));
    }

    /// <summary>The path's height at a point: along whichever of the two legs meeting at the target is nearer.</summary>
    private float GroundHeight(Vector3 p)
    {
        var count = waypoints.Count;
        var from = waypoints[(target - 1 + count) % count];
        var to = waypoints[target];
        var next = waypoints[(target + 1) % count];
        var (h1, d1) = OnLeg(p, from, to);
        var (h2, d2) = OnLeg(p, to, next);
        return d1 <= d2 ? h1 : h2;
    }

    private static (float Height, float DistanceSquared) OnLeg(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = (b - a).Flat();
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared < 1e-8f ? 0f : Mathx.Clamp01(Vector3.Dot((p - a).Flat(), ab) / lengthSquared);
        var closest = a + (b - a) * t;
        return (closest.Y, (p - closest).Flat().LengthSquared());
    }
}
