using System.Numerics;
using Duskwend.Engine.Core;

namespace Duskwend_AI;

/// <summary>
/// Keeps an effect on a bone it is not parented to. The mech's hand sparks sit under one holder the machine
/// shows and hides as a whole, but each has to ride its own fist as the arms swing.
/// </summary>
public sealed class FollowBone : Component
{
    /// <summary>Design setting: the bone to ride.</summary>
    public Transform? bone;

    /// <summary>Design setting: the point in the bone's own space.</summary>
    public Vector3 offset;

    // After the animation has posed the bones, so the effect is where the fist is drawn.
    protected override void OnLateUpdate()
    {
        if (bone is not null)
        {
            Transform.Position = bone.TransformPoint(offset);
        }
    }
}
