using System.Numerics;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;

namespace Duskwend_AI;

/// <summary>
/// A slow gun on legs. It finds its target by its own query, fires only when the target is in front of its
/// barrel and at a fixed cadence (its own attack requests, one per shot), turns its gun only while reloading,
/// and backs away from a target that comes too close. Once found, a target is kept for good.
/// </summary>
[NeedsComponent(typeof(Attack))]
[NeedsComponent(typeof(AI_Movement))]
[NeedsComponent(typeof(AI_Base))]
[NeedsComponent(typeof(CannonEnemy_Anims))]
public sealed class CannonEnemy : Component
{
    /// <summary>How far a walk back takes the cannon from where it stands, world units.</summary>
    public const float BackAwayStep = 4f;

    /// <summary>Design setting: the turning gun.</summary>
    public Transform? visual;

    /// <summary>Design setting: seconds between two shots.</summary>
    public float shootCoolDown = 2f;

    /// <summary>Design setting: seconds between two target queries while it has none.</summary>
    public float checkCooldown = 0.5f;

    /// <summary>Design setting: radius of the target query.</summary>
    public float checkRadius = 10f;

    /// <summary>Design setting: a target this close makes it back away.</summary>
    public float tooCloseDistance = 5f;

    /// <summary>Design setting: the barrel fires only at a target strictly between these angles off its axis, degrees.</summary>
    public float minAngle = -50f;

    /// <summary>Design setting, see <see cref="minAngle"/>.</summary>
    public float maxAngle = 50f;

    private Attack attack = null!;
    private float shootTimer;
    private float checkTimer;
    private AI_Movement movement = null!;
    private AI_Base ai_base = null!;
    private CannonEnemy_Anims cannonEnemyAnims = null!;
    private bool walkingBack;
    private readonly Collider[] results = new Collider[2];
    private PhysicsWorld physics = null!;
    private Health health = null!;

    public bool IsMovingBack() => walkingBack;

    /// <summary>True when the target lies strictly within the barrel's angles (0° when either direction has no length).</summary>
    public bool IsWithinAngle(Transform attackTarget)
    {
        var gun = visual ?? Transform;
        var forward = gun.Forward;
        var toTarget = attackTarget.Position - gun.Position;
        var angle = 0f;
        if (forward.LengthSquared() > 1e-12f && toTarget.LengthSquared() > 1e-12f)
        {
            var cos = Vector3.Dot(Vector3.Normalize(forward), Vector3.Normalize(toTarget));
            angle = MathF.Acos(Math.Clamp(cos, -1f, 1f)) * (180f / MathF.PI);
        }

        return angle > minAngle && angle < maxAngle;
    }

    /// <summary>Queries around the cannon; every reported body with health becomes the target in turn, so the last one wins.</summary>
    public void ObtainTarget()
    {
        var count = physics.OverlapSphere(Transform.Position, checkRadius, results, attack.attackLayer);
        for (var i = 0; i < count; i++)
        {
            if (results[i].Object.GetComponent<Health>() is { } found)
            {
                attack.attackTarget = found;
            }
        }
    }

    protected override void OnCreate()
    {
        physics = World.GetSystem<PhysicsWorld>();
        attack = GetComponent<Attack>()!;
        movement = GetComponent<AI_Movement>()!;
        ai_base = GetComponent<AI_Base>()!;
        cannonEnemyAnims = GetComponent<CannonEnemy_Anims>()!;
        health = GetComponent<Health>()!;
    }

    protected override void OnStart()
    {
        // The brain would request an attack every frame in reach, and each request fires a shell: the
        // cadence is this component's own, so the brain stays out of it.
        ai_base.Enabled = false;
    }

    protected override void OnUpdate()
    {
        if (health.IsDead())
        {
            return;
        }

        var target = attack.attackTarget;
        if (target is null)
        {
            checkTimer -= Time.DeltaTime;
            if (checkTimer <= 0f)
            {
                ObtainTarget();
                checkTimer = checkCooldown;
            }

            return;
        }

        // A fallen hero is not shelled: the target is kept, as ever, but nothing is fired at a body.
        if (target.IsDead() || !attack.IsOnAttackRange(target.Transform))
        {
            return;
        }

        if (shootTimer > 0f)
        {
            shootTimer -= Time.DeltaTime;
            EnemyFacing.TurnTowards(visual ?? Transform, target.Transform.Position);
        }
        else if (IsWithinAngle(target.Transform))
        {
            attack.AttackAction();
            shootTimer = shootCoolDown;
        }

        var shooting = cannonEnemyAnims.ShootIsPlaying;
        ai_base.overrideAgent = shooting;
        if (!Attack.CloseEnough(Transform.Position, target.Transform.Position, tooCloseDistance))
        {
            movement.Stop();
            walkingBack = false;
            return;
        }

        walkingBack = true;
        if (!shooting)
        {
            var away = Transform.Position - target.Transform.Position;
            var destination = away.LengthSquared() > 1e-12f ? Transform.Position + (Vector3.Normalize(away) * BackAwayStep) : Transform.Position;
            movement.SetTheDestination(destination);
        }
    }
}

/// <summary>
/// Drives the cannon's controller: "Move" or "MoveBack" while it walks, "Shoot" on every attack request,
/// "Death" when it falls and the "Revive" trigger when it is raised at a rest.
/// </summary>
[NeedsComponent(typeof(CannonEnemy))]
[NeedsComponent(typeof(Health))]
[NeedsComponent(typeof(AI_Movement))]
[NeedsComponent(typeof(Attack))]
public sealed class CannonEnemy_Anims : Component, IContentCheck, INamesEnemyAnimation
{
    public const string ShootState = "Shoot";

    /// <summary>Design setting: the controller; the first one on the object or its children when empty.</summary>
    public Animator? animator;

    private CannonEnemy cannonEnemy = null!;
    private Health health = null!;
    private AI_Movement movement = null!;
    private Attack attack = null!;

    private readonly int moveHash = Animator.StringToHash("Move");
    private readonly int moveBackHash = Animator.StringToHash("MoveBack");
    private readonly int shootHash = Animator.StringToHash(ShootState);
    private readonly int deathHash = Animator.StringToHash("Death");
    private readonly int reviveHash = Animator.StringToHash("Revive");

    /// <summary>True when the named state is the current one of layer 0.</summary>
    public bool AnimIsPlaying(string animName) => animator is not null && animator.IsCurrentState(animName, 0);

    /// <summary>True while "Shoot" is the current state of layer 0.</summary>
    public bool ShootIsPlaying => animator is not null && animator.IsCurrentState(shootHash, 0);

    public void CheckContent(ContentCheck check)
    {
        var found = animator ?? Object.GetComponentInChildren<Animator>(includeInactive: true);
        if (found is null)
        {
            check.Error(nameof(animator), "CannonEnemy_Anims needs an Animator on the object or its children");
            return;
        }

        EnemyAnimationNames.Check(check, nameof(animator), Object, found);
    }

    public void AddAnimationNames(EnemyAnimationNames names)
    {
        names.State("Idle");
        names.State(ShootState);
        names.State("Death");
        names.Parameter("Move", AnimatorParameterType.Bool);
        names.Parameter("MoveBack", AnimatorParameterType.Bool);
        names.Parameter("Revive", AnimatorParameterType.Trigger);
    }

    protected override void OnCreate()
    {
        animator ??= GetComponentInChildren<Animator>();
        cannonEnemy = GetComponent<CannonEnemy>()!;
        health = GetComponent<Health>()!;
        movement = GetComponent<AI_Movement>()!;
        attack = GetComponent<Attack>()!;
    }

    protected override void OnStart()
    {
        movement.OnUnitStartMoving.Subscribe(Movement_OnUnitStartMoving);
        movement.OnUnitStopMoving.Subscribe(Movement_OnUnitStopMoving);
        attack.AttackEvent.Subscribe(Attack_AttackEvent);
        health.OnDead.Subscribe(Health_OnDead);
        health.OnRevived.Subscribe(Health_OnRevived);
    }

    private void Movement_OnUnitStartMoving(object sender)
    {
        var back = cannonEnemy.IsMovingBack();
        animator?.SetBool(moveBackHash, back);
        animator?.SetBool(moveHash, !back);
    }

    private void Movement_OnUnitStopMoving(object sender)
    {
        animator?.SetBool(moveBackHash, false);
        animator?.SetBool(moveHash, false);
    }

    private void Attack_AttackEvent(object sender) => animator?.Play(shootHash);

    private void Health_OnDead(object sender) => animator?.Play(deathHash);

    private void Health_OnRevived(object sender) => animator?.SetTrigger(reviveHash);
}
