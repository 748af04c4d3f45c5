using Duskwend.Engine.Animation;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Events;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Player;

/// <summary>
/// Locks the hero onto one living enemy near him: his model keeps facing it, his blows go to it alone
/// and its marker shows. The lock ends when the target dies or walks off, at a rest, or on request.
/// </summary>
[NeedsComponent(typeof(Attack))]
[NeedsInScene(typeof(BonFireMenu), "releases the target on the rest event")]
public sealed class PlayerTargetLock : Component
{
    private const float ZeroLength = 0.00001f;

    private static readonly int RollHash = Animator.StringToHash(CharacterLocomotion.RollState);

    /// <summary>The locked target; normally empty in a scene.</summary>
    public Transform? target;

    /// <summary>The hero's model, turned toward the target; the animation-event receiver's object when empty.</summary>
    public Transform? visual;

    /// <summary>Search radius, and the distance at which the lock breaks.</summary>
    public float targetObtainRadius = 4f;

    public Attack attack { get; private set; } = null!;

    private Collider[] results = new Collider[4];

    /// <summary>Raised after a search that leaves a target, with it.</summary>
    public readonly GameEvent<Transform?> OnTargetAssign = new();

    /// <summary>Raised on every release, with the target let go (possibly none).</summary>
    public readonly GameEvent<Transform?> OnTargetUnnasign = new();

    public bool targetMode { get; private set; }

    private BotLockOnLogic? theTargetVisual;

    private System.Numerics.Vector3 lookToVector;

    private PhysicsWorld physics = null!;
    private AnimationPlayer? animationPlayer;

    /// <summary>The lock button's tap: lock on, or switch to another enemy by chance.</summary>
    public void TargetButton()
    {
        // Colliders without a living body in reach (a post's base, an enemy only brushing the radius) lock
        // nothing: the hero must not strafe about an empty target.
        if (ObtainTarget() <= 0 || target is null)
        {
            UnassignTarget();
            return;
        }

        targetMode = true;
    }

    public void ManualTurnOff() => UnassignTarget();

    public void UnassignTarget()
    {
        OnTargetUnnasign.Raise(this, target);
        target = null;
        attack.attackTarget = null;
        targetMode = false;
    }

    /// <summary>Looks for hostiles in the radius and picks a living one at random; returns how many colliders were found.</summary>
    public int ObtainTarget()
    {
        var n = physics.OverlapSphere(Transform.Position, targetObtainRadius, results, attack.attackLayer);
        if (n <= 0)
        {
            return n;
        }

        for (var i = 0; i < n; i++)
        {
            var pick = results[Random.Range(0, n)];
            // The overlap reaches the edge of a body and the lock breaks at its centre: a body only touching
            // the radius would be locked and let go on the next frame, its marker never seen.
            if (pick.Transform != target && pick.GetComponent<Health>() is { } health && !health.IsDead()
                && Attack.CloseEnough(Transform, pick.Transform, targetObtainRadius))
            {
                target = pick.Transform;
                attack.attackTarget = health;
            }
        }

        if (target is not null)
        {
            OnTargetAssign.Raise(this, target);
        }

        return n;
    }

    public void SetTargetObtainRadius(float value) => targetObtainRadius = value;

    protected override void OnCreate()
    {
        attack = GetComponent<Attack>()!;
        animationPlayer = GetComponent<AnimationPlayer>();
        physics = World.GetSystem<PhysicsWorld>();
        visual ??= World.FindObjectOfType<Player_AnimEvents>(includeInactive: true)?.Transform;
    }

    protected override void OnStart()
    {
        BonFireMenu.Instance?.OnSit.Subscribe(BonFireMenu_OnSit);
        OnTargetAssign.Subscribe(PlayerTargetLock_OnTargetAssign);
        OnTargetUnnasign.Subscribe(PlayerTargetLock_OnTargetUnnasign);
    }

    protected override void OnUpdate()
    {
        if (!targetMode || target is null)
        {
            return;
        }

        if (attack.attackTarget is { } locked && locked.IsDead())
        {
            UnassignTarget();
            return;
        }

        // A roll keeps its own heading; a back-step keeps facing the target.
        if (animationPlayer is null || !animationPlayer.AnimationIsPlaying(RollHash, 0))
        {
            FaceTarget();
        }

        if (!Attack.CloseEnough(Transform, target, targetObtainRadius))
        {
            UnassignTarget();
        }
    }

    private void FaceTarget()
    {
        if (visual is null)
        {
            visual = World.FindObjectOfType<Player_AnimEvents>(includeInactive: true)?.Transform;
            return;
        }

        var to = target!.Position - visual.Position;
        to.Y = 0f;
        lookToVector = to.Length() < ZeroLength ? System.Numerics.Vector3.Zero : System.Numerics.Vector3.Normalize(to);
        if (lookToVector != System.Numerics.Vector3.Zero)
        {
            visual.Rotation = Mathx.LookRotation(lookToVector);
        }
    }

    private void BonFireMenu_OnSit(object sender) => UnassignTarget();

    private void PlayerTargetLock_OnTargetAssign(object sender, Transform? assigned)
    {
        if (assigned is null)
        {
            return;
        }

        theTargetVisual?.Toggle(false);
        theTargetVisual = assigned.Object.GetComponentInChildren<BotLockOnLogic>(includeInactive: true);
        theTargetVisual?.Toggle(true);
    }

    private void PlayerTargetLock_OnTargetUnnasign(object sender, Transform? released)
    {
        if (released is null || theTargetVisual is null)
        {
            return;
        }

        theTargetVisual.Toggle(false);
        theTargetVisual = null;
    }
}
