using Duskwend.Engine.Mathematics;

namespace Duskwend_AI;

/// <summary>
/// A boss with no moves of its own: while the fight runs it only turns to face the hero. It stands in an
/// arena whose own boss is not built yet, so the door, the introduction, the bar and the portal can be
/// played and looked at on their own.
/// </summary>
public sealed class StandInBoss : Boss
{
    /// <summary>Degrees a second it turns towards the hero.</summary>
    public float turnSpeed = 90f;

    protected override void OnUpdate()
    {
        var to = activated && player is not null ? LookAtVector() - Transform.Position : default;
        if (to.LengthSquared() > 1e-4f)
        {
            Transform.Rotation = Mathx.RotateTowards(Transform.Rotation, Mathx.LookRotation(to), turnSpeed * World.Time.DeltaTime);
        }
    }
}
