using System.Collections;
using System.Numerics;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Routines;
using Duskwend.Game.Audio;
using Duskwend.Game.Projectiles;

namespace Duskwend_AI;

/// <summary>
/// The war machine at the end of the works. It has no phases: it loops through three timed states, an
/// electrified rush at the spot where the hero stood that ends in a shock, a barrage standing still (rockets
/// that bring shells down near the hero, then a turret burst), and a short brawl, until it is destroyed.
/// </summary>
[NeedsComponent(typeof(AI_Movement))]
public sealed class MechChampion : Boss, IContentCheck, INamesEnemyAnimation
{
    /// <summary>The three states of the loop, in the order they hand over.</summary>
    public enum States
    {
        RushWithElectricity = 0,
        MachineGun = 1,
        InBetween = 2,
    }

    /// <summary>Pool tag of the turret bullets.</summary>
    public const string BULLETPROJECTILE = "Bullet";

    /// <summary>Height the rockets climb to before the shells come down, world units.</summary>
    public const float RocketApex = 30f;

    /// <summary>
    /// The float the model's walk reads besides "Move": the agent's own pace. "Move" stays set after the
    /// rush arrives (nothing stops the agent), and without it the machine would march on the spot.
    /// </summary>
    public const string WalkSpeedParameter = "WalkSpeed";

    /// <summary>Design setting: the sparks on the hands, shown during the rush.</summary>
    public SceneObject? electroHands;

    /// <summary>Design setting: the falling-shell hazard created near the hero after the rockets.</summary>
    public ObjectTemplate? artilleryObject;

    /// <summary>Design setting: the rocket launched upwards; without one no rockets fly but the shells still fall.</summary>
    public ObjectTemplate? rocket;

    /// <summary>Design setting: the turret's muzzle.</summary>
    public Transform? bulletLaunchPoint;

    /// <summary>Design setting: where the rockets leave the pods.</summary>
    public Transform? rocketLaunchPoint;

    /// <summary>Design setting: the model's controller; the first one in the children when empty.</summary>
    public Animator? animator;

    /// <summary>Design setting: played with the shock; may be empty.</summary>
    public ParticleSystem? aoeParticle;

    /// <summary>Design setting: seconds the rush lasts.</summary>
    public float maxDashTime = 4f;

    /// <summary>Design setting: fist and bullet damage; the shock deals twice as much.</summary>
    public float damage = 20f;

    /// <summary>Design setting: seconds between two bullets.</summary>
    public float machineGunInterval = 0.3f;

    /// <summary>Design setting: least seconds between two punches.</summary>
    public float maxFistInterval = 0.6f;

    /// <summary>Design setting: reach of the fists and the shock, and how near the rush counts as arrived.</summary>
    public float attackDist = 3f;

    /// <summary>Design setting: seconds the brawl lasts.</summary>
    public float maxInBetweenTime = 4f;

    /// <summary>Design setting: seconds of turret fire, counted only while it aims.</summary>
    public float maxMachineGun = 4f;

    /// <summary>Design setting: how fast the turret swings onto the hero, per second.</summary>
    public float rotationSpeed = 3f;

    public AudioClip? rocketLaunchClip;

    public AudioClip? aoeClip;

    public AudioClip? shootClip;

    private AI_Movement ai_Movement = null!;
    private float dashTimer;
    private float inBetweenTimer;
    private float machineGunIntervalTimer;
    private float fistTimer;
    private float machineGunTimer;
    private bool launchedRockets;
    private bool hitWithElectroHand;
    private bool alreadyPlayedAOEAnim;
    private Vector3 currentPlayerPos;

    private readonly int moveBoolHash = Animator.StringToHash("Move");
    private readonly int upAnimHash = Animator.StringToHash("Up");
    private readonly int electroHash = Animator.StringToHash("Electro");
    // The bool that leads "Up" on and the state it leads to share the name, so one hash serves both.
    private readonly int aimIdleBoolHash = Animator.StringToHash("AimIdle");
    private readonly int attackAnimHash = Animator.StringToHash("Attack");
    private readonly int deathAnimHash = Animator.StringToHash("Death");
    private readonly int walkSpeedHash = Animator.StringToHash(WalkSpeedParameter);

    private readonly WaitSeconds aimDelay = new(1f);
    private readonly WaitSeconds salvoGap = new(0.3f);
    private readonly WaitSeconds impactDelay = new(1.1f);

    /// <summary>The state of the loop the machine is in.</summary>
    public States states { get; private set; }

    /// <summary>The hero's position locked at the start of the rush.</summary>
    public Vector3 CurrentPlayerPos => currentPlayerPos;

    /// <summary>Seconds of the rush left.</summary>
    public float DashTimer => dashTimer;

    /// <summary>Puts the loop back at the start of a rush with every timer full.</summary>
    public void ResetVariables()
    {
        states = States.RushWithElectricity;
        launchedRockets = false;
        hitWithElectroHand = false;
        alreadyPlayedAOEAnim = false;
        dashTimer = maxDashTime;
        inBetweenTimer = maxInBetweenTime;
        machineGunTimer = maxMachineGun;
        machineGunIntervalTimer = machineGunInterval;
    }

    /// <summary>
    /// A point near the hero at the machine's height: 2 to <paramref name="radius"/> m along +X and along +Z
    /// of him, never on his other sides.
    /// </summary>
    public Vector3 RandomVectorNearPlayer(float radius)
    {
        var hero = GetCurrentPlayerPos();
        var r1 = Random.Range(2f, radius);
        var r2 = Random.Range(2f, radius);
        return new Vector3(hero.X + r1, Transform.Position.Y, hero.Z + r2);
    }

    /// <summary>The shock at the end of the rush: twice the fist's damage within reach.</summary>
    public void ElectroHandsAnimEvent()
    {
        aoeParticle?.Play();
        if (aoeClip is not null)
        {
            AudioManager.Instance.PlaySFX(aoeClip);
        }

        DamagePlayer(attackDist, damage * 2f, false, null);
    }

    /// <summary>A punch: true when it landed.</summary>
    public bool DamagePlayerAnimEvent() => DamagePlayer(attackDist, damage, false, null);

    public void RocketLaunchEvent() => StartRoutine(LaunchRocketsWithDelay());

    public void CheckContent(ContentCheck check)
    {
        CheckAnimator(check, animator, "MechChampion needs an Animator on the object or its children");
    }

    public void AddAnimationNames(EnemyAnimationNames names)
    {
        names.State("Up");
        names.State("AimIdle");
        names.State("Electro");
        names.State("Attack");
        names.State("Death");
        names.Parameter("Move", AnimatorParameterType.Bool);
        names.Parameter("AimIdle", AnimatorParameterType.Bool);
        names.Parameter(WalkSpeedParameter, AnimatorParameterType.Float);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        ai_Movement = GetComponent<AI_Movement>()!;
        animator ??= GetComponentInChildren<Animator>();
    }

    protected override void OnStart()
    {
        base.OnStart();
        ResetVariables();
        ai_Movement.OnUnitStartMoving.Subscribe(AI_Movement_Start);
        ai_Movement.OnUnitStopMoving.Subscribe(AI_Movemenent_Stop);
        health.OnDead.Subscribe(Health_OnDead);
    }

    protected override void OnUpdate()
    {
        if (animator is not null && ai_Movement.GetNavMesh() is { } agent)
        {
            animator.SetFloat(walkSpeedHash, agent.isStopped ? 0f : agent.velocity.Length());
        }

        if (!activated)
        {
            return;
        }

        switch (states)
        {
            case States.RushWithElectricity:
                Rush();
                break;
            case States.MachineGun:
                MachineGun();
                break;
            case States.InBetween:
                InBetween();
                break;
        }
    }

    private void Rush()
    {
        if (dashTimer <= 0f)
        {
            PlayShockOnce();
            states = States.MachineGun;
            return;
        }

        ai_Movement.SetAgentSpeed(ai_Movement.InitSpeed * 3.5f);
        dashTimer -= Time.DeltaTime;
        if (!hitWithElectroHand)
        {
            if (electroHands is { ActiveSelf: false })
            {
                electroHands.SetActive(true);
            }

            currentPlayerPos = GetCurrentPlayerPos();
            ai_Movement.SetTheDestination(currentPlayerPos);
            hitWithElectroHand = true;
            return;
        }

        // The rush is aimed once: a hero who steps aside is not followed, and the shock still goes off
        // where he stood.
        if (CloseEnough(Transform, player!, attackDist) || CloseEnough(Transform.Position, currentPlayerPos, attackDist))
        {
            PlayShockOnce();
        }
    }

    private void PlayShockOnce()
    {
        if (!IsPlaying(electroHash) && !alreadyPlayedAOEAnim)
        {
            animator?.Play(electroHash);
            alreadyPlayedAOEAnim = true;
        }
    }

    private void MachineGun()
    {
        if (ai_Movement.Speed != ai_Movement.InitSpeed)
        {
            ai_Movement.SetAgentSpeed(ai_Movement.InitSpeed);
        }

        if (electroHands is { ActiveSelf: true })
        {
            electroHands.SetActive(false);
        }

        if (IsPlaying(electroHash))
        {
            return;
        }

        if (!launchedRockets)
        {
            animator?.Play(upAnimHash);
            StartRoutine(DelayAndPlayShootBullet());
            launchedRockets = true;
            return;
        }

        if (IsPlaying(upAnimHash) || !IsPlaying(aimIdleBoolHash))
        {
            return;
        }

        if (machineGunTimer > 0f)
        {
            machineGunTimer -= Time.DeltaTime;
            var toHero = GetCurrentPlayerPos() - Transform.Position;
            if (toHero.LengthSquared() > 1e-8f)
            {
                var look = Mathx.LookRotation(Vector3.Normalize(toHero));
                Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Math.Min(1f, Time.DeltaTime * rotationSpeed));
            }

            if (machineGunIntervalTimer > 0f)
            {
                machineGunIntervalTimer -= Time.DeltaTime;
            }
            else
            {
                ShootBullet();
                machineGunIntervalTimer = machineGunInterval;
            }

            return;
        }

        if (animator is not null && animator.GetBool(aimIdleBoolHash))
        {
            animator.SetBool(aimIdleBoolHash, false);
        }

        states = States.InBetween;
    }

    private void ShootBullet()
    {
        if (shootClip is not null)
        {
            AudioManager.Instance.PlaySFX(shootClip, audioSource);
        }

        var muzzle = bulletLaunchPoint ?? Transform;
        var bullet = EfficientSpawner.Instance?.SpawnFromPool(BULLETPROJECTILE, muzzle.Position, Quaternion.Identity);
        bullet?.GetComponent<ProjectileLogic>()?.Setup(GetCurrentPlayerPos(), projectileDamageLayer, muzzle.Position.Y, damage);
    }

    private void InBetween()
    {
        if (inBetweenTimer <= 0f)
        {
            ResetVariables();
            return;
        }

        inBetweenTimer -= Time.DeltaTime;
        FaceTheHero();
        var hero = GetCurrentPlayerPos();
        if (CloseEnough(Transform.Position, hero, attackDist))
        {
            ai_Movement.Stop();
            if (fistTimer > 0f)
            {
                fistTimer -= Time.DeltaTime;
            }
            else
            {
                // Reloaded even when a punch is still playing: the next one waits a whole interval.
                if (!IsPlaying(attackAnimHash))
                {
                    FaceTheHero();
                    animator?.Play(attackAnimHash);
                }

                fistTimer = maxFistInterval;
            }

            return;
        }

        if (!IsPlaying(attackAnimHash))
        {
            ai_Movement.ContinueMovement();
            ai_Movement.SetTheDestination(hero);
        }
    }

    private void FaceTheHero() => Transform.LookAt(LookAtVector());

    private bool IsPlaying(int stateHash) => animator is not null && animator.IsCurrentState(stateHash, 0);

    private IEnumerator DelayAndPlayShootBullet()
    {
        yield return aimDelay;
        if (animator is not null && !animator.GetBool(aimIdleBoolHash))
        {
            animator.SetBool(aimIdleBoolHash, true);
        }
    }

    private IEnumerator LaunchRocketsWithDelay()
    {
        if (rocket is null)
        {
            StartRoutine(RocketImpact());
            yield break;
        }

        for (var i = 0; i < 3; i++)
        {
            if (rocketLaunchClip is not null)
            {
                AudioManager.Instance.PlaySFX(rocketLaunchClip);
            }

            var from = (rocketLaunchPoint ?? Transform).Position;
            var flying = World.Instantiate(rocket, from, Quaternion.Identity);
            World.Tweens.Move(flying.Transform, new Vector3(from.X, RocketApex, from.Z), 0.5f);
            yield return salvoGap;
        }

        StartRoutine(RocketImpact());
    }

    private IEnumerator RocketImpact()
    {
        yield return impactDelay;
        for (var i = 0; i < 3; i++)
        {
            if (artilleryObject is not null)
            {
                World.Instantiate(artilleryObject, RandomVectorNearPlayer(6f), Quaternion.Identity);
            }

            yield return salvoGap;
        }
    }

    private void Health_OnDead(object sender)
    {
        animator?.Play(deathAnimHash);
        ai_Movement.Stop();

        // The movement's stop is refused once its health is dead, and the agent alone only brakes: a machine
        // killed at a charge would slide on for metres on its knees.
        if (ai_Movement.GetNavMesh() is { } agent)
        {
            agent.isStopped = true;
            agent.velocity = Vector3.Zero;
        }
    }

    private void AI_Movement_Start(object sender) => animator?.SetBool(moveBoolHash, true);

    private void AI_Movemenent_Stop(object sender) => animator?.SetBool(moveBoolHash, false);
}
