using System.Numerics;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Game.Core;

namespace Duskwend_AI;

/// <summary>
/// The tutorial's scripted opponent: no regular brain, it only chases the hero and claws at it while the
/// tutorial has switched it on (<see cref="SetActiveState"/>). Its strikes land on the clips' "Hit" event,
/// received on the model by <see cref="Tut_Demon_AnimEvent"/>.
/// </summary>
[NeedsComponent(typeof(Health))]
public sealed class TutorialDemon : Component, INamesEnemyAnimation
{
    public const string AttackOneState = "AttackOne";
    public const string AttackTwoState = "AttackTwo";
    public const string MoveBool = "Move";

    /// <summary>The hero; the object tagged "Player" when empty.</summary>
    public Transform? player;

    /// <summary>The demon's legs; the one on the same object when empty.</summary>
    public AI_Movement? movement;

    public float damage = 20f;

    /// <summary>Reach of a claw strike, and the distance at which the chase turns into attacks (inclusive).</summary>
    public float attackDistance = 2f;

    /// <summary>Whether the demon fights; the tutorial switches it, a demon placed on its own may start on.</summary>
    public bool active;

    /// <summary>Least seconds from the start of one strike to the next.</summary>
    public float attackCD = 0.5f;

    /// <summary>The model's controller; the first one among the children when empty.</summary>
    public Animator? animator;

    public readonly int attackOneHash = Animator.StringToHash(AttackOneState);
    public readonly int attackTwoHash = Animator.StringToHash(AttackTwoState);
    public readonly int moveBoolHash = Animator.StringToHash(MoveBool);

    private float attackTimer;

    private Health? playerHealth;

    private Health health = null!;

    /// <summary>Whether the demon fights now.</summary>
    public bool Active => active;

    /// <summary>Seconds until the demon may start its next strike.</summary>
    public float AttackTimer => attackTimer;

    /// <summary>Switches the demon on (it walks again) or off (it stops where it stands).</summary>
    public void SetActiveState(bool newValue)
    {
        active = newValue;
        if (movement is null)
        {
            return;
        }

        if (newValue)
        {
            movement.ContinueMovement();
        }
        else
        {
            movement.Stop();
        }
    }

    /// <summary>True while "AttackOne" or "AttackTwo" is the current state of layer 0.</summary>
    public bool AttackAnimPlaying() =>
        animator is not null && (animator.IsCurrentState(attackOneHash, 0) || animator.IsCurrentState(attackTwoHash, 0));

    /// <summary>The strike's moment of contact: the hero takes the blow only if still within reach.</summary>
    public void DemonAttackEvent()
    {
        if (player is null || playerHealth is null || health.IsDead())
        {
            return;
        }

        if (CloseEnough(Transform.Position, player.Position, attackDistance))
        {
            playerHealth.TakeDamage(damage, false, null);
        }
    }

    /// <summary>Whether two points lie within the distance of each other (inclusive).</summary>
    public static bool CloseEnough(Vector3 one, Vector3 two, float distance) => Attack.CloseEnough(one, two, distance);

    public void AddAnimationNames(EnemyAnimationNames names)
    {
        names.State(AttackOneState);
        names.State(AttackTwoState);
        names.Parameter(MoveBool, AnimatorParameterType.Bool);
    }

    protected override void OnCreate()
    {
        health = GetComponent<Health>()!;
        movement ??= GetComponent<AI_Movement>();
        animator ??= GetComponentInChildren<Animator>();
        playerHealth = player?.Object.GetComponent<Health>();
    }

    protected override void OnStart()
    {
        if (player is null)
        {
            // The hero may be created after the demon, so the fallback is looked up once everything exists.
            player = World.FindWithTag("Player")?.Transform;
            playerHealth = player?.Object.GetComponent<Health>();
        }

        health.OnDead.Subscribe(Health_OnDead);
        if (movement is not null)
        {
            movement.OnUnitStartMoving.Subscribe(Movement_OnUnitStartMoving);
            movement.OnUnitStopMoving.Subscribe(Movement_OnUnitStopMoving);
        }
    }

    protected override void OnUpdate()
    {
        // A fallen demon lies still; without a hero there is nobody to face or chase.
        if (health.IsDead() || player is null)
        {
            return;
        }

        EnemyFacing.TurnTowards(Transform, player.Position);
        if (!active || movement is null)
        {
            return;
        }

        if (CloseEnough(Transform.Position, player.Position, attackDistance))
        {
            if (movement.IsStopped())
            {
                movement.Stop();
            }

            if (attackTimer > 0f)
            {
                attackTimer -= Time.DeltaTime;
            }
            else if (!AttackAnimPlaying())
            {
                animator?.Play(Random.Value > 0.5f ? attackOneHash : attackTwoHash);
                attackTimer = attackCD;
            }

            return;
        }

        if (movement.IsStopped())
        {
            return;
        }

        if (!AttackAnimPlaying())
        {
            movement.ContinueMovement();
        }

        movement.SetTheDestination(player.Position);
    }

    // Without a brain nothing else halts the legs, and a fallen body must not slide after the hero.
    private void Health_OnDead(object sender) => movement?.Stop();

    private void Movement_OnUnitStartMoving(object sender) => animator?.SetBool(moveBoolHash, true);

    private void Movement_OnUnitStopMoving(object sender) => animator?.SetBool(moveBoolHash, false);
}
