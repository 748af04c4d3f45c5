using System.Numerics;
using Duskwend.Engine.Core;

namespace Duskwend.Game.Projectiles;

/// <summary>A development launcher: makes a fresh copy of a projectile and fires it at a target.</summary>
public sealed class TestProjectile : Component
{
    /// <summary>Design setting: the projectile template.</summary>
    public ObjectTemplate? projectile;

    /// <summary>Design setting: where it leaves from.</summary>
    public Transform? launchPoint;

    /// <summary>Design setting: what it flies at.</summary>
    public Transform? target;

    /// <summary>Design setting: the damage of its hit.</summary>
    public float damage = 20f;

    /// <summary>Design setting: the layers it stops at.</summary>
    public LayerMask impactLayer;

    /// <summary>Fires one copy; nothing when the template, launch point or target is missing.</summary>
    public void TestTheProjectile()
    {
        if (projectile is null || launchPoint is null || target is null)
        {
            Log.Warning($"{Object.Path}: TestProjectile needs a projectile, a launchPoint and a target");
            return;
        }

        var copy = World.Instantiate(projectile, launchPoint.Position, Quaternion.Identity);
        copy.GetComponent<ProjectileLogic>()?.Setup(target.Position, impactLayer, launchPoint.Position.Y, damage);
    }
}
