using System.Numerics;
using Duskwend.Engine.Core;

namespace Duskwend.Engine.Physics;

/// <summary>
/// The base of every collision shape on a scene object. A trigger reports overlaps to the components of
/// both objects instead of blocking movement.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Design setting: report overlaps instead of blocking.</summary>
    public bool isTrigger;

    /// <summary>Design setting: the shape's centre in the object's local space.</summary>
    public Vector3 center;
}
