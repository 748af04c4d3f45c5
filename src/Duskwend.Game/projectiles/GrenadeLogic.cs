using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend.Game.UI;

namespace Duskwend.Game.Projectiles;

/// <summary>
/// An arcing bomb: it runs straight over the ground towards the target point while its height follows
/// <see cref="arkYCurve"/> (peaking at a third of the throw's length times the curve), and explodes over
/// <see cref="impactRadius"/> when it hits something with health or its lifetime runs out.
/// </summary>
public sealed class GrenadeLogic : ProjectileLogic
{
    /// <summary>Design setting: the height factor over the throw, 0 at the hand, 1 at the target point.</summary>
    public FloatCurve arkYCurve = new();

    /// <summary>Design setting: the explosion's radius.</summary>
    public float impactRadius = 6f;

    /// <summary>Design setting: the pool tag of the blast shown where it explodes; empty for none.</summary>
    public string explosionName = "MiniExplosion";

    // At most two are hurt by one blast: the buffer is the limit.
    private readonly Collider[] results = new Collider[2];
    private PhysicsWorld? physics;

    /// <summary>Ground distance from the throw to the target point.</summary>
    public float totalDistance { get; private set; }

    /// <summary>Ground distance left to the target point.</summary>
    public float distance { get; private set; }

    /// <summary>The height the curve gives this frame.</summary>
    public float positionY { get; private set; }

    /// <summary>The arc's peak factor: a third of <see cref="totalDistance"/>.</summary>
    public float maxHeight { get; private set; }

    /// <summary>How far along the throw it is, 0..1.</summary>
    public float distanceNormalized { get; private set; }

    /// <summary>The point over the ground the bomb runs along.</summary>
    public Vector3 positionXZ { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        physics = World.FindSystem<PhysicsWorld>();
    }

    public override void Setup(Vector3 pos, LayerMask layer, float yCoordinate, float _damage)
    {
        base.Setup(pos, layer, yCoordinate, _damage);
        var at = Transform.Position;
        positionXZ = new Vector3(at.X, 0f, at.Z);
        totalDistance = Vector3.Distance(positionXZ, pos);
    }

    public override void Impact(Health health)
    {
        PlayProjectileAudio();
        Explode();
        Object.SetActive(false);
    }

    /// <summary>Hurts up to two bodies with health within <see cref="impactRadius"/>, once each.</summary>
    public void Explode()
    {
        var at = Transform.Position;
        SpawnEffect(explosionName, at);
        if (physics is null)
        {
            return;
        }

        var n = physics.OverlapSphere(at, impactRadius, results, detectionLayer);
        Health? first = null;
        for (var i = 0; i < n; i++)
        {
            // One body may report two colliders; it is hurt once.
            if (results[i].Object.GetComponent<Health>() is { } health && health != first)
            {
                first ??= health;
                health.TakeDamage(damage, false, null);
            }

            results[i] = null!;
        }
    }

    protected override void OnUpdate()
    {
        if (PauseMenu.Paused || !fly)
        {
            return;
        }

        if (turnOffTimer <= 0f)
        {
            fly = false;
            Explode();
            Object.SetActive(false);
            return;
        }

        var dt = Time.DeltaTime;
        turnOffTimer -= dt;
        var u = UnitOrZero(goToPos - positionXZ);
        moveDir = u;
        positionXZ += u * moveSpeed * dt;
        distance = Vector3.Distance(positionXZ, goToPos);
        maxHeight = totalDistance / 3f;
        distanceNormalized = totalDistance > 1e-5f ? 1f - distance / totalDistance : 1f;
        positionY = arkYCurve.Evaluate(distanceNormalized) * maxHeight;
        Transform.Position = new Vector3(positionXZ.X, positionY, positionXZ.Z);
    }
}
