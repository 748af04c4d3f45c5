using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;

namespace Duskwend_AI;

/// <summary>Turns an enemy's model about the vertical axis only, so a target on a slope never tilts it.</summary>
internal static class EnemyFacing
{
    /// <summary>Faces <paramref name="visual"/> towards the point at its own height; a point straight above or below leaves it as it is.</summary>
    public static void TurnTowards(Transform visual, Vector3 target)
    {
        var flat = new Vector3(target.X - visual.Position.X, 0f, target.Z - visual.Position.Z);
        if (flat.LengthSquared() > 1e-8f)
        {
            visual.Rotation = Mathx.LookRotation(flat);
        }
    }
}
