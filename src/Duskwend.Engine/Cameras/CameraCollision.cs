using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;

namespace Duskwend.Engine.Cameras;

/// <summary>Keeps solid geometry from coming between a camera and what it looks at.</summary>
public static class CameraCollision
{
    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="pivot"/> (the point looked at) out to
    /// <paramref name="position"/> and returns where it first meets a solid collider of the layers, or the
    /// position itself when the way is clear. When the pivot is closer to a wall than the radius, a thin ray
    /// finds the far side of the gap instead and the camera keeps the radius from it. Colliders of the
    /// <paramref name="passThrough"/> layers never push, even where <paramref name="layers"/> names them.
    /// </summary>
    public static Vector3 PushIn(PhysicsWorld physics, Vector3 pivot, Vector3 position, float radius, LayerMask layers, LayerMask passThrough = default)
    {
        layers = new LayerMask(layers.Value & ~passThrough.Value);
        var toCamera = position - pivot;
        var reach = toCamera.Length();
        if (reach < 1e-4f || layers.Value == 0)
        {
            return position;
        }

        var direction = toCamera / reach;
        if (!physics.SphereCast(pivot, radius, direction, out var hit, reach, layers, QueryTriggers.Ignore))
        {
            return position;
        }

        if (hit.distance > 0f)
        {
            return pivot + direction * hit.distance;
        }

        return physics.Raycast(pivot, direction, out hit, reach, layers, QueryTriggers.Ignore)
            ? pivot + direction * MathF.Max(0f, hit.distance - radius)
            : position;
    }
}
