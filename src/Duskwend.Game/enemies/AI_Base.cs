using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Events;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend.Game.Progression;

namespace Duskwend_AI;

/// <summary>
/// A regular enemy's brain. Without a living target it looks around every <see cref="detectionCD"/>
/// seconds; with one it walks to it and, in reach, stops and asks its <see cref="Attack"/> to attack every
/// frame. It knows nothing of animations or weapons: the listeners of the attack event play and deal the
/// blow. A target stays the target until it dies or the world is reset at a bonfire.
/// </summary>
[NeedsComponent(typeof(Health))]
[NeedsComponent(typeof(Attack))]
[NeedsInScene(typeof(BonFireMenu), "forgets its target on a rest")]
public sealed class AI_Base : Component, IContentCheck
{
    /// <summary>Slots of the detection buffer: the query never reports more.</summary>
    public const int DetectionSlots = 3;

    /// <summary>Radius of the detection query, world units.</summary>
    public float detectDistance = 10f;

    /// <summary>Seconds between two detection queries while there is no living target.</summary>
    public float detectionCD = 0.5f;

    /// <summary>The movement to drive; the one on the same object when empty.</summary>
    public AI_Movement? movement;

    private GenericEnemyAnimation? enemyAnimation;

    /// <summary>The current target.</summary>
    public Health? enemy { get; private set; }

    public Health myHealth { get; private set; } = null!;

    public Attack attack { get; private set; } = null!;

    private float detectionTimer;

    /// <summary>True while the target was in reach the last frame that tested it.</summary>
    public bool enemyInRange { get; private set; }

    /// <summary>While true the brain sets no destinations: someone else moves the agent.</summary>
    public bool overrideAgent { get; set; }

    /// <summary>The detection query's buffer, made once.</summary>
    public readonly Collider[] results = new Collider[DetectionSlots];

    /// <summary>Raised after each detection query that found a target.</summary>
    public readonly GameEvent OnEnemyDetected = new();

    private PhysicsWorld physics = null!;

    public Health? GetEnemyHealth() => enemy;

    public Attack GetEnemyAttack() => attack;

    public bool EnemyInRange() => enemyInRange;

    public void SetOverrideAgent(bool value) => overrideAgent = value;

    public void CheckContent(ContentCheck check)
    {
        if (movement is null && Object.GetComponent<AI_Movement>() is null)
        {
            check.Error(nameof(movement), "AI_Base needs an AI_Movement: set the field or add one to the same object");
        }
    }

    /// <summary>Looks for a target in the detection sphere (see the class summary for when it runs).</summary>
    public void DetectEnemy()
    {
        var count = physics.OverlapSphere(Transform.Position, detectDistance, results, attack.attackLayer);
        if (count == 0)
        {
            return;
        }

        for (var i = 0; i < count; i++)
        {
            var candidate = results[i].Object.GetComponent<Health>();
            if (candidate is not null && candidate != enemy)
            {
                enemy = candidate;
                break;
            }
        }

        // Colliders without a Health and no earlier target: nothing was found, so nothing is announced.
        if (enemy is null)
        {
            return;
        }

        attack.attackTarget = enemy;
        OnEnemyDetected.Raise(this);
        if (!overrideAgent)
        {
            movement!.SetTheDestination(enemy.Transform.Position);
        }
    }

    protected override void OnCreate()
    {
        physics = World.GetSystem<PhysicsWorld>();
        movement ??= GetComponent<AI_Movement>();
        myHealth = GetComponent<Health>()!;
        attack = GetComponent<Attack>()!;
        enemyAnimation = GetComponent<GenericEnemyAnimation>();
    }

    protected override void OnStart() => BonFireMenu.Instance?.OnSit.Subscribe(BonFireMenu_OnSit);

    protected override void OnUpdate()
    {
        if (myHealth.IsDead() || movement is null)
        {
            return;
        }

        if (enemy is not null && !enemy.IsDead())
        {
            if (attack.IsOnAttackRange(enemy.Transform))
            {
                movement.Stop();
                enemyInRange = true;
                attack.AttackAction();
                return;
            }

            enemyInRange = false;
            if (overrideAgent || (enemyAnimation is not null && enemyAnimation.AttackAnimationIsPlaying()))
            {
                return;
            }

            movement.SetTheDestination(enemy.Transform.Position);
            return;
        }

        if (detectionTimer > 0f)
        {
            detectionTimer -= Time.DeltaTime;
        }
        else
        {
            DetectEnemy();
            detectionTimer = detectionCD;
        }
    }

    private void BonFireMenu_OnSit(object sender)
    {
        enemy = null;
        enemyInRange = false;
    }
}
