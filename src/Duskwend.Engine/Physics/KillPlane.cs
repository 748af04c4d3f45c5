using Duskwend.Engine.Core;

namespace Duskwend.Engine.Physics;

/// <summary>
/// Sets the height below which a character controller counts as fallen out of the level and is put back
/// at a safe place. Without one, the plane lies <see cref="PhysicsWorld.KillPlaneMargin"/> below the
/// bottom of the lowest resting solid collider. When several are enabled, the one enabled last wins.
/// </summary>
public sealed class KillPlane : Component
{
    /// <summary>Design setting: the plane's height in world space.</summary>
    public float height = -50f;

    /// <inheritdoc />
    protected override void OnEnable() => World.GetSystem<PhysicsWorld>().AddKillPlane(this);

    /// <inheritdoc />
    protected override void OnDisable() => World.GetSystem<PhysicsWorld>().RemoveKillPlane(this);
}
