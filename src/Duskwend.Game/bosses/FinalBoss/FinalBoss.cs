using System.Collections;
using System.Numerics;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Routines;
using Duskwend.Game.Projectiles;

namespace Duskwend_AI;

/// <summary>
/// The lord of the dusk keep. It loops through four stages with no health phase: two grenades thrown at the
/// hero, a charge ending in a heavy blow (a blow that lands is followed by a roll back out of reach), a
/// poison glob from the pool, and its ultimate, the spinning ring round it that grows, turns and shrinks;
/// when the ring has shrunk away the loop starts again. The throws and the blow land on its clips' events,
/// received on the model by <see cref="Final_AnimEvents"/>.
/// </summary>
[NeedsComponent(typeof(AI_Movement))]
public sealed class FinalBoss : Boss, INamesEnemyAnimation, IContentCheck
{
    public const string ThrowGrenadeState = "ThrowGrenade";
    public const string ThrowPoisonState = "ThrowPoison";
    public const string HeavyAttackState = "HeavyAttack";
    public const string MoveBool = "Move";
    public const string RollState = "Roll";
    public const string DeathState = "Death";

    /// <summary>Played as the ultimate rises, so the boss is seen to call it up.</summary>
    public const string UltimateState = "Ultimate";

    /// <summary>Pool tag of the poison glob.</summary>
    public const string PoisonTag = "SpecialProjectile";

    /// <summary>The model's yaw relative to the boss while it rolls: turned round to roll head first.</summary>
    public const float RollYaw = -187.42f;

    /// <summary>Seconds from a heavy blow that lands to the roll.</summary>
    public const float JumpBackDelay = 0.3f;

    /// <summary>Grenades thrown each loop, each 1 m further along +X than the one before.</summary>
    public const int GrenadesPerThrow = 2;

    public enum Stage
    {
        ThrowsProjectile = 0,
        Charge = 1,
        PoisonProjectile = 2,
        Ultimate = 3,
    }

    /// <summary>The model's controller; the first one among the children when empty.</summary>
    public Animator? animator;

    /// <summary>The model, turned round while rolling.</summary>
    public Transform? visual;

    /// <summary>The grenade thrown at the start of each loop; it should carry a ProjectileLogic.</summary>
    public ObjectTemplate? explosiveGrenades;

    /// <summary>The throwing hand: where grenades and poison leave from.</summary>
    public Transform? handTransform;

    /// <summary>Longest charge before the heavy blow comes anyway (s).</summary>
    public float chargeTime = 4f;

    /// <summary>Damage of the grenades and the poison; the heavy blow deals twice as much.</summary>
    public float bossDamage = 20f;

    /// <summary>Reach of the heavy blow, and the distance within which the grenades are skipped (m).</summary>
    public float closeAttackDistance = 2f;

    /// <summary>Multiplier of the roll vector per second.</summary>
    public float jumpBackSpeed = 4f;

    /// <summary>Length of the roll vector.</summary>
    public float jumpBackDistance = 4f;

    /// <summary>The ultimate, usually a child of the boss; it is put away before the first frame.</summary>
    public Final_Ultimate? finalUltimate;

    private readonly int throwGrenadeHash = Animator.StringToHash(ThrowGrenadeState);
    private readonly int throwPoisonHash = Animator.StringToHash(ThrowPoisonState);
    private readonly int heavyAttackHash = Animator.StringToHash(HeavyAttackState);
    private readonly int moveBoolHash = Animator.StringToHash(MoveBool);
    private readonly int rollAnimHash = Animator.StringToHash(RollState);
    private readonly int deathHash = Animator.StringToHash(DeathState);
    private readonly int ultimateHash = Animator.StringToHash(UltimateState);
    private readonly WaitSeconds jumpBackWait = new(JumpBackDelay);

    // The grenades this boss made, thrown again once spent: a loop allocates nothing after the first.
    private readonly List<SceneObject> grenades = [];

    private AI_Movement movement = null!;

    public Stage stage { get; private set; } = Stage.ThrowsProjectile;

    /// <summary>Seconds of the charge left.</summary>
    public float chargeTimer { get; private set; }

    /// <summary>The roll's displacement base: away from the hero, <see cref="jumpBackDistance"/> long.</summary>
    public Vector3 jumpBackVector { get; private set; }

    public bool hasThrewExplosive { get; private set; }

    public bool hasThrewPoison { get; private set; }

    public bool hasCharged { get; private set; }

    public bool ultimatePlayed { get; private set; }

    public bool playedTheHeavyAttack { get; private set; }

    /// <summary>Clears the loop's progress flags and fills the charge; the stage is left as it is.</summary>
    public void ResetVariables()
    {
        playedTheHeavyAttack = false;
        hasThrewExplosive = false;
        hasThrewPoison = false;
        hasCharged = false;
        ultimatePlayed = false;
        chargeTimer = chargeTime;
    }

    /// <summary>One frame of the charge: run at the hero until he is in reach or the time is up, then the blow.</summary>
    public void ChargeLogic()
    {
        if (hasCharged)
        {
            if (!playedTheHeavyAttack)
            {
                movement.Stop();
                animator?.Play(heavyAttackHash, 0, 0f);
                playedTheHeavyAttack = true;
            }

            return;
        }

        if (chargeTimer > 0f)
        {
            chargeTimer -= Time.DeltaTime;
            if (!CloseEnough(Transform, player!, closeAttackDistance))
            {
                FaceTheHero();
                if (movement.IsStopped())
                {
                    movement.ContinueMovement();
                }

                movement.SetTheDestination(GetCurrentPlayerPos());
                return;
            }
        }

        hasCharged = true;
    }

    /// <summary>The grenades' release: one at the hero and one a metre beside him along +X.</summary>
    public void ThrowExplosiveEvent()
    {
        if (player is null)
        {
            return;
        }

        var hand = handTransform ?? Transform;
        var hero = GetCurrentPlayerPos();
        for (var i = 0; i < GrenadesPerThrow; i++)
        {
            var grenade = Grenade(hand.Position);
            grenade?.GetComponent<ProjectileLogic>()?.Setup(new Vector3(hero.X + i, hero.Y, hero.Z), projectileDamageLayer, hand.Position.Y, bossDamage);
        }

        if (stage == Stage.ThrowsProjectile)
        {
            stage = Stage.Charge;
        }
    }

    /// <summary>The heavy blow's hit frame: twice the damage in reach, then the roll back; a miss goes on to the poison.</summary>
    public void HeavyAttackAnimEvent()
    {
        if (player is null)
        {
            return;
        }

        if (DamagePlayer(closeAttackDistance, bossDamage * 2f, false, null))
        {
            StartRoutine(JumpBackWithDelay());
        }
        else if (stage == Stage.Charge)
        {
            stage = Stage.PoisonProjectile;
        }
    }

    /// <summary>The poison's release: a glob from the pool at the hero's position; then the ultimate.</summary>
    public void ThrowPoisonAnimationEvent()
    {
        if (player is null)
        {
            return;
        }

        var hand = handTransform ?? Transform;
        var glob = EfficientSpawner.Instance?.SpawnFromPool(PoisonTag, hand.Position, Quaternion.Identity);
        glob?.GetComponent<ProjectileLogic>()?.Setup(GetCurrentPlayerPos(), projectileDamageLayer, hand.Position.Y, bossDamage);
        stage = Stage.Ultimate;
    }

    public void CheckContent(ContentCheck check)
    {
        CheckAnimator(check, animator, "FinalBoss needs an Animator on the object or its children");

        if (finalUltimate is null)
        {
            check.Error(nameof(finalUltimate), "the final boss's loop waits for its ultimate to shrink away: set its Final_Ultimate");
        }
    }

    public void AddAnimationNames(EnemyAnimationNames names)
    {
        names.State(ThrowGrenadeState);
        names.State(ThrowPoisonState);
        names.State(HeavyAttackState);
        names.State(RollState);
        names.State(DeathState);
        names.State(UltimateState);
        names.Parameter(MoveBool, AnimatorParameterType.Bool);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        animator ??= GetComponentInChildren<Animator>();
        movement = GetComponent<AI_Movement>()!;
    }

    protected override void OnStart()
    {
        base.OnStart();
        movement.OnUnitStartMoving.Subscribe(this, AI_Movement_OnUnitStartMoving);
        movement.OnUnitStopMoving.Subscribe(this, AI_Movement_OnUnitStopMoving);
        health.OnDead.Subscribe(this, Health_OnDead);
        if (finalUltimate is not null)
        {
            finalUltimate.OnUltimateDeactivate.Subscribe(this, FinalUltimate_UltimateDeactivate);
            finalUltimate.Object.SetActive(false);
        }

        ResetVariables();
    }

    protected override void OnUpdate()
    {
        if (!activated || health.IsDead() || player is null)
        {
            return;
        }

        switch (stage)
        {
            case Stage.ThrowsProjectile:
                ThrowsProjectile();
                break;
            case Stage.Charge:
                ChargeLogic();
                break;
            case Stage.PoisonProjectile:
                PoisonProjectile();
                break;
            case Stage.Ultimate:
                Ultimate();
                break;
        }
    }

    private void ThrowsProjectile()
    {
        if (hasThrewExplosive)
        {
            return;
        }

        hasThrewExplosive = true;
        if (CloseEnough(Transform, player!, closeAttackDistance))
        {
            stage = Stage.Charge;
            return;
        }

        FaceTheHero();
        movement.Stop();
        animator?.Play(throwGrenadeHash, 0, 0f);
    }

    private void PoisonProjectile()
    {
        if (IsPlaying(rollAnimHash))
        {
            TurnVisual(RollYaw);
            movement.AgentMove(jumpBackVector * jumpBackSpeed * Time.DeltaTime);
            return;
        }

        // A blow that missed leaves the lord bent over his hammer until its clip ends: that recovery is the
        // opening a dodge earns, so the throw waits for it rather than cutting it short.
        if (!hasThrewPoison && IsPlaying(heavyAttackHash))
        {
            return;
        }

        if (!hasThrewPoison)
        {
            FaceTheHero();
            animator?.Play(throwPoisonHash, 0, 0f);
            hasThrewPoison = true;
        }

        TurnVisual(0f);
    }

    private void Ultimate()
    {
        if (ultimatePlayed)
        {
            return;
        }

        movement.Stop();
        animator?.Play(ultimateHash, 0, 0f);
        if (finalUltimate is not null)
        {
            finalUltimate.Object.SetActive(true);
            finalUltimate.SetActiveState(true);
        }

        ultimatePlayed = true;
    }

    private IEnumerator JumpBackWithDelay()
    {
        yield return jumpBackWait;

        // Slain in the meantime he stays down; stopped by a rest he stays put, but his loop still moves on, or
        // it would wait for ever on a blow already struck.
        if (health.IsDead())
        {
            yield break;
        }

        stage = Stage.PoisonProjectile;
        if (!activated)
        {
            yield break;
        }

        var away = Transform.Position - GetCurrentPlayerPos();
        var length = away.Length();
        jumpBackVector = length <= 1e-5f ? Vector3.Zero : away / length * jumpBackDistance;
        animator?.Play(rollAnimHash, 0, 0f);
        TurnVisual(RollYaw);
    }

    /// <summary>A grenade at the hand: a spent one of this boss's again, else a new one from the template.</summary>
    private SceneObject? Grenade(Vector3 at)
    {
        if (explosiveGrenades is null)
        {
            return null;
        }

        for (var i = 0; i < grenades.Count; i++)
        {
            var spent = grenades[i];
            if (!spent.IsDestroyed && !spent.ActiveSelf)
            {
                spent.Transform.Position = at;
                spent.Transform.Rotation = Quaternion.Identity;
                spent.SetActive(true);
                return spent;
            }
        }

        var made = World.Instantiate(explosiveGrenades, at, Quaternion.Identity);
        grenades.Add(made);
        return made;
    }

    private void TurnVisual(float yaw)
    {
        if (visual is not null)
        {
            visual.LocalRotation = Mathx.Euler(0f, yaw, 0f);
        }
    }

    private void FaceTheHero() => Transform.LookAt(LookAtVector());

    private bool IsPlaying(int stateHash) => animator is not null && animator.IsCurrentState(stateHash, 0);

    private void Health_OnDead(object sender)
    {
        animator?.Play(deathHash);
        TurnVisual(0f);

        // The movement refuses to stop a dead body, and an agent left alone only brakes: a boss killed
        // mid-charge or mid-roll would slide on.
        if (movement.GetNavMesh() is { } agent)
        {
            agent.isStopped = true;
            agent.velocity = Vector3.Zero;
        }
    }

    private void FinalUltimate_UltimateDeactivate(object sender)
    {
        ResetVariables();
        stage = Stage.ThrowsProjectile;
    }

    private void AI_Movement_OnUnitStartMoving(object sender) => animator?.SetBool(moveBoolHash, true);

    private void AI_Movement_OnUnitStopMoving(object sender) => animator?.SetBool(moveBoolHash, false);
}
