using System.Numerics;
using Duskwend.Engine.Core;

namespace Duskwend.Engine.Effects;

/// <summary>Where a particle's path met something solid.</summary>
public readonly record struct ParticleRayHit(Vector3 Point, Vector3 Normal, float Distance, SceneObject? Object);

/// <summary>
/// What particles collide against. The physics system answers it once merged; until then, and in tests,
/// <see cref="GroundPlaneCollisionWorld"/> or a fake serves.
/// </summary>
public interface IParticleCollisionWorld
{
    /// <summary>
    /// Casts the segment from start to end against colliders on the given layers; true with the nearest hit
    /// (its collider's object in <see cref="ParticleRayHit.Object"/>) when something lies on it.
    /// </summary>
    bool Raycast(Vector3 start, Vector3 end, LayerMask layers, out ParticleRayHit hit);
}

/// <summary>
/// A flat, endless floor at a height: the fallback so sparks and blood settle on the ground when no
/// collision world is wired. Hits name <see cref="Ground"/>, which may be null (nobody to tell).
/// </summary>
public sealed class GroundPlaneCollisionWorld : IParticleCollisionWorld
{
    /// <summary>A floor at a height.</summary>
    public GroundPlaneCollisionWorld(float height = 0f, SceneObject? ground = null)
    {
        Height = height;
        Ground = ground;
    }

    /// <summary>The floor's height.</summary>
    public float Height { get; set; }

    /// <summary>The object reported as hit, or null.</summary>
    public SceneObject? Ground { get; set; }

    /// <inheritdoc />
    public bool Raycast(Vector3 start, Vector3 end, LayerMask layers, out ParticleRayHit hit)
    {
        hit = default;
        if (Ground is not null && !layers.Contains(Ground.Layer))
        {
            return false;
        }

        // Only paths coming down through the floor from above count; particles below it stay free.
        if (start.Y < Height || end.Y >= Height)
        {
            return false;
        }

        var t = (start.Y - Height) / (start.Y - end.Y);
        var point = Vector3.Lerp(start, end, t);
        point.Y = Height;
        hit = new ParticleRayHit(point, Vector3.UnitY, Vector3.Distance(start, point), Ground);
        return true;
    }
}

/// <summary>One particle hitting one object during the last simulation step.</summary>
public readonly record struct ParticleCollisionEvent(Vector3 Intersection, Vector3 Normal, Vector3 Velocity, SceneObject Object);

/// <summary>
/// Implemented by components that want to hear about particle hits. On the struck object it is called with
/// the particle system's object; on the particle system's own object, with each struck object. Once per
/// object per frame, however many particles hit it; <see cref="ParticleSystem.GetCollisionEvents"/> has the
/// details.
/// </summary>
public interface IParticleCollisionReceiver
{
    /// <summary>Particles hit (or came from) the other object this frame.</summary>
    void OnParticleCollision(SceneObject other);
}
