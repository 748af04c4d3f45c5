using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Game.Projectiles;

namespace Duskwend_AI;

/// <summary>
/// One shell of the mech's barrage: a marker on the ground while the shell comes down from the sky, then
/// the burning ground where it lands. The marker is the hero's warning; the fire starts only on landing.
/// </summary>
public sealed class MechShell : Component
{
    /// <summary>Design setting: the falling shell, moved from <see cref="dropHeight"/> down to the ground.</summary>
    public Transform? shell;

    /// <summary>Design setting: the warning on the ground, hidden on landing.</summary>
    public SceneObject? marker;

    /// <summary>Design setting: the burning ground, off until the shell lands.</summary>
    public SceneObject? zone;

    /// <summary>Design setting: seconds the shell takes to fall.</summary>
    public float fallTime = 0.6f;

    /// <summary>Design setting: height above the ground the shell falls from, world units.</summary>
    public float dropHeight = 16f;

    /// <summary>Design setting: pool tag of the burst on landing; empty for none.</summary>
    public string impactEffect = "MiniExplosion";

    /// <summary>Design setting: seconds after landing until the whole shell is removed (the fire goes first).</summary>
    public float removeAfter = 2.5f;

    private float fallen;
    private bool landed;

    /// <summary>True once the shell has hit the ground and the fire is burning.</summary>
    public bool Landed => landed;

    protected override void OnStart()
    {
        zone?.SetActive(false);
        marker?.SetActive(true);
        PlaceShell(0f);
    }

    protected override void OnUpdate()
    {
        fallen += Time.DeltaTime;
        if (landed)
        {
            if (fallen >= fallTime + removeAfter)
            {
                World.Destroy(Object);
            }

            return;
        }

        if (fallen < fallTime)
        {
            PlaceShell(fallen / fallTime);
            return;
        }

        landed = true;
        shell?.Object.SetActive(false);
        marker?.SetActive(false);
        zone?.SetActive(true);
        if (impactEffect.Length > 0)
        {
            EfficientSpawner.Instance?.SpawnFromPool(impactEffect, Transform.Position, Quaternion.Identity);
        }
    }

    private void PlaceShell(float progress)
    {
        if (shell is not null)
        {
            // Falling faster as it comes, so it reads as dropped rather than lowered.
            shell.LocalPosition = new Vector3(0f, dropHeight * (1f - (progress * progress)), 0f);
        }
    }
}
