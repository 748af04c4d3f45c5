using Duskwend.Engine.Core;

namespace Duskwend_AI;

/// <summary>
/// A rocket of the mech's salvo. The machine lifts it out of sight; once up there it has nothing left to
/// do, so it takes itself away rather than pile up above the arena, one salvo after another.
/// </summary>
public sealed class MechRocket : Component
{
    /// <summary>Design setting: seconds from launch until the rocket is removed.</summary>
    public float lifetime = 1.2f;

    private float left;

    protected override void OnStart() => left = lifetime;

    protected override void OnUpdate()
    {
        left -= Time.DeltaTime;
        if (left <= 0f)
        {
            World.Destroy(Object);
        }
    }
}
