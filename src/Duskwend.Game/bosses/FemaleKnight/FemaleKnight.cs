using System.Collections;
using System.Numerics;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Routines;
using Duskwend.Game.Player;

namespace Duskwend_AI;

/// <summary>
/// The knight of the old road. She fights in a fixed loop with no health phase: a rush that ends in a
/// delayed heavy blow, a flame cone from her gauntlet that sets the hero burning, a second rush under the
/// artillery she calls round the hero, and a burst of shards; then the loop starts over. Her blows land on
/// her clips' events, received on the model by <see cref="F_KnightAnimEvents"/>.
/// </summary>
[NeedsComponent(typeof(AI_Movement))]
public sealed class FemaleKnight : Boss, INamesEnemyAnimation, IContentCheck
{
    public const string MoveBool = "Move";
    public const string HeavyAttackState = "HeavyAttack";
    public const string CastFireBool = "CastFire";
    public const string CastShardsState = "CastShards";
    public const string DeathState = "Death";
    public const string IdleState = "Idle";

    /// <summary>Seconds between the heavy blow being called and its state playing.</summary>
    public const float HeavyAttackDelay = 0.5f;

    /// <summary>Seconds the hero stays stunned by a heavy blow that lands.</summary>
    public const float StunSeconds = 2f;

    /// <summary>Seconds of burning each frame in the flame gives (a new burn starts as the last one ends).</summary>
    public const float BurnSeconds = 1f;

    /// <summary>Shells called down round the hero in each artillery stage, and the seconds between them.</summary>
    public const int ArtilleryShells = 3;

    public const float ArtilleryInterval = 0.5f;

    /// <summary>Farthest offset of a shell from the hero on each axis (m).</summary>
    public const float ArtilleryRadius = 6f;

    /// <summary>Seconds from the end of the shard cast to the next loop.</summary>
    public const float StartOverDelay = 0.2f;

    public enum Stages
    {
        RushesTowardsPlayer = 0,
        Flamethrower = 1,
        ArtilleryPlusRush = 2,
        Casting = 3,
    }

    /// <summary>The model's controller; the first one among the children when empty.</summary>
    public Animator? animator;

    /// <summary>The hazard created round the hero in each artillery stage.</summary>
    public ObjectTemplate? artilleryObjectAroundPlayer;

    /// <summary>The flame; active while it burns (the flame clip's event lights it).</summary>
    public SceneObject? flameParticle;

    /// <summary>The shard spell's burst; its own hazard components hurt whoever it reaches.</summary>
    public ParticleSystem? shardParticle;

    /// <summary>Range that calls the heavy blow, and its reach (m, 3D).</summary>
    public float heavyAttackDistance = 2f;

    /// <summary>Longest rush before the heavy blow comes anyway (s).</summary>
    public float maxRunInRushStageTime = 5f;

    public float heavyAttackDamage = 30f;

    /// <summary>Length of the flamethrower stage, its wind-up included (s).</summary>
    public float maxFlameThrowerStageTime = 4f;

    /// <summary>Bounds of the flame cone, in degrees off her facing (both exclusive).</summary>
    public float minAngle = -50f;

    public float maxAngle = 50f;

    /// <summary>How quickly she turns after the hero while the flame burns (per second).</summary>
    public float rotationSpeed = 3f;

    /// <summary>Reach of the flame (m, 3D).</summary>
    public float flameThrowerDistance = 5f;

    public AudioClip? flameAudio;

    /// <summary>Loops <see cref="flameAudio"/> while the flame burns; may be empty.</summary>
    public AudioSource? flameThrowerAudioSource;

    /// <summary>Her legs; the one on the same object when empty.</summary>
    public AI_Movement? ai_Movement;

    private readonly int moveBoolHash = Animator.StringToHash(MoveBool);
    private readonly int heavyAttackHash = Animator.StringToHash(HeavyAttackState);
    private readonly int castFireBoolHash = Animator.StringToHash(CastFireBool);
    private readonly int castShards = Animator.StringToHash(CastShardsState);
    private readonly int deathAnimHash = Animator.StringToHash(DeathState);
    private readonly int idleHash = Animator.StringToHash(IdleState);
    private readonly WaitSeconds heavyAttackWait = new(HeavyAttackDelay);
    private readonly WaitSeconds artilleryWait = new(ArtilleryInterval);
    private readonly WaitSeconds startOverWait = new(StartOverDelay);

    private Routine? heavyAttack;
    private Routine? artillery;
    private Routine? startOver;
    private Vector3 homePosition;
    private Quaternion homeRotation;

    public Stages stage { get; private set; } = Stages.RushesTowardsPlayer;

    public float rushStageTimer { get; private set; }

    public float flameThrowerTimer { get; private set; }

    /// <summary>The hero's status effects, found on the hero on creation.</summary>
    public Player_States? playerState { get; private set; }

    /// <summary>The heavy blow of this rush has been called.</summary>
    public bool hasDoneHeavyAttack { get; private set; }

    /// <summary>The artillery of this stage has been called.</summary>
    public bool spawnedArtillery { get; private set; }

    /// <summary>The shard cast of this stage has been started.</summary>
    public bool playedCastingAnim { get; private set; }

    /// <summary>Shells called in this fight so far.</summary>
    public int ShellsCalled { get; private set; }

    /// <summary>Timers, flags and the stage back to the start of the loop; the flame goes out.</summary>
    public void ResetVariables()
    {
        hasDoneHeavyAttack = false;
        spawnedArtillery = false;
        playedCastingAnim = false;
        rushStageTimer = maxRunInRushStageTime;
        flameThrowerTimer = maxFlameThrowerStageTime;
        flameParticle?.SetActive(false);
        stage = Stages.RushesTowardsPlayer;
        startOver = null;
    }

    /// <summary>
    /// The rush: after the hero while its time lasts, calling the heavy blow once the hero is within reach or
    /// when the time is up. Nothing while the blow plays.
    /// </summary>
    public void RushTowardsPlayer()
    {
        if (animator is not null && animator.IsCurrentState(HeavyAttackState, 0))
        {
            return;
        }

        if (rushStageTimer > 0f)
        {
            rushStageTimer -= Time.DeltaTime;
            FaceTheHero();
            if (ai_Movement is not null)
            {
                if (ai_Movement.IsStopped())
                {
                    ai_Movement.ContinueMovement();
                }

                ai_Movement.SetTheDestination(GetCurrentPlayerPos());
            }

            if (!hasDoneHeavyAttack && CloseEnough(Transform, player!, heavyAttackDistance))
            {
                SwitchToFlameThrowerStage();
            }

            return;
        }

        SwitchToFlameThrowerStage();
    }

    /// <summary>Calls the heavy blow: it plays <see cref="HeavyAttackDelay"/> later, once per rush.</summary>
    public void SwitchToFlameThrowerStage()
    {
        // One wind-up per rush: a routine begun on every frame until the state shows would queue a dozen
        // replays behind the first, and one landing after the blow had ended would swing it a second time.
        heavyAttack ??= StartRoutine(PlayHeavyAttack());
        hasDoneHeavyAttack = true;
    }

    /// <summary>True when the target stands inside the flame cone: strictly between the bounds, in 3D.</summary>
    public bool IsWithinAngle(Transform attackTarget)
    {
        var forward = Transform.Forward;
        var to = attackTarget.Position - Transform.Position;
        var angle = 0f;
        if (forward.LengthSquared() >= 1e-15f && to.LengthSquared() >= 1e-15f)
        {
            var cos = Vector3.Dot(forward, to) / MathF.Sqrt(forward.LengthSquared() * to.LengthSquared());
            angle = MathF.Acos(Math.Clamp(cos, -1f, 1f)) * (180f / MathF.PI);
        }

        return minAngle < angle && angle < maxAngle;
    }

    /// <summary>A point on the hero's positive-x, positive-z side, 1 to <paramref name="radius"/> m off on each axis, at her height.</summary>
    public Vector3 RandomVectorNearPlayer(float radius)
    {
        var hero = GetCurrentPlayerPos();
        return new Vector3(hero.X + Random.Range(1f, radius), Transform.Position.Y, hero.Z + Random.Range(1f, radius));
    }

    /// <summary>
    /// The heavy blow's moment of contact: hurts and stuns a hero within reach, and moves the loop on from
    /// either rush, hit or miss.
    /// </summary>
    public void HeavyAttackAnimEvent()
    {
        if (health.IsDead())
        {
            return;
        }

        ai_Movement?.Stop();
        if (player is not null && CloseEnough(Transform, player, heavyAttackDistance))
        {
            playerHealth.TakeDamage(heavyAttackDamage, false, null);
            playerState?.Stun(StunSeconds);
        }

        if (stage == Stages.RushesTowardsPlayer)
        {
            stage = Stages.Flamethrower;
        }
        else if (stage == Stages.ArtilleryPlusRush)
        {
            stage = Stages.Casting;
        }
    }

    public void ShardAnimEvent() => shardParticle?.Play();

    /// <summary>
    /// Lights the flame, in the flame stage only: the held flame's clip keeps raising the event while it fades
    /// back to her guard, after the stage has put the flame out.
    /// </summary>
    public void FlameTurnOn()
    {
        if (stage != Stages.Flamethrower || health.IsDead())
        {
            return;
        }

        if (flameParticle is not null && !flameParticle.ActiveSelf)
        {
            flameParticle.SetActive(true);
        }
    }

    /// <summary>
    /// The rest: beside the base reaction she walks off the fight. Her loop starts over, the flame and its
    /// sound go out and she stands at her post again, so the next entry meets the fight from its start.
    /// </summary>
    public override void SitOnBonFire()
    {
        base.SitOnBonFire();
        if (defeated)
        {
            return;
        }

        StopTheLoop();
        ResetVariables();
        animator?.SetBool(castFireBoolHash, false);
        ai_Movement?.Stop();
        ai_Movement?.AgentWarp(homePosition);
        Transform.Rotation = homeRotation;
        animator?.Play(idleHash, 0, 0f);
    }

    public void AddAnimationNames(EnemyAnimationNames names)
    {
        names.State(HeavyAttackState);
        names.State(CastShardsState);
        names.State(DeathState);
        names.State(IdleState);
        names.Parameter(MoveBool, AnimatorParameterType.Bool);
        names.Parameter(CastFireBool, AnimatorParameterType.Bool);
    }

    public void CheckContent(ContentCheck check)
    {
        CheckAnimator(check, animator, "FemaleKnight needs an Animator on the object or its children");

        if (artilleryObjectAroundPlayer is null)
        {
            check.Error(nameof(artilleryObjectAroundPlayer), "FemaleKnight needs a hazard to call round the hero");
        }

        if (flameParticle is null)
        {
            check.Error(nameof(flameParticle), "FemaleKnight needs a flame to light");
        }

        if (shardParticle is null)
        {
            check.Error(nameof(shardParticle), "FemaleKnight needs a shard burst to cast");
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        animator ??= GetComponentInChildren<Animator>();
        ai_Movement ??= GetComponent<AI_Movement>();
        playerState = player?.Object.GetComponent<Player_States>();
        homePosition = Transform.Position;
        homeRotation = Transform.Rotation;
    }

    protected override void OnStart()
    {
        base.OnStart();
        ResetVariables();
        if (ai_Movement is not null)
        {
            ai_Movement.OnUnitStartMoving.Subscribe(this, Movement_OnUnitStartMoving);
            ai_Movement.OnUnitStopMoving.Subscribe(this, Movement_OnStopMoving);
        }

        health.OnDead.Subscribe(this, Health_OnDead);
        if (flameThrowerAudioSource is not null)
        {
            flameThrowerAudioSource.clip = flameAudio;
            flameThrowerAudioSource.loop = true;
            flameThrowerAudioSource.Stop();
        }
    }

    protected override void OnUpdate()
    {
        if (!activated || health.IsDead() || player is null)
        {
            return;
        }

        switch (stage)
        {
            case Stages.RushesTowardsPlayer:
                RushTowardsPlayer();
                break;
            case Stages.Flamethrower:
                Flamethrower();
                break;
            case Stages.ArtilleryPlusRush:
                RushTowardsPlayer();
                if (!spawnedArtillery)
                {
                    artillery = StartRoutine(ArtilleryObjects());
                    spawnedArtillery = true;
                }

                break;
            case Stages.Casting:
                Casting();
                break;
        }
    }

    private void Flamethrower()
    {
        if (flameThrowerTimer > 0f)
        {
            ai_Movement?.Stop();
            flameThrowerTimer -= Time.DeltaTime;
            animator?.SetBool(castFireBoolHash, true);
            if (flameParticle is null || !flameParticle.ActiveSelf)
            {
                return;
            }

            if (flameThrowerAudioSource is not null && !flameThrowerAudioSource.IsPlaying)
            {
                flameThrowerAudioSource.Play();
            }

            var to = player!.Position - Transform.Position;
            if (to.LengthSquared() > 1e-6f)
            {
                var look = Mathx.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
                Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Math.Clamp(Time.DeltaTime * rotationSpeed, 0f, 1f));
            }

            if (IsWithinAngle(player) && CloseEnough(Transform, player, flameThrowerDistance))
            {
                playerState?.Burn(BurnSeconds);
            }

            return;
        }

        flameThrowerAudioSource?.Stop();
        flameParticle?.SetActive(false);
        hasDoneHeavyAttack = false;
        heavyAttack = null;
        rushStageTimer = maxRunInRushStageTime;
        animator?.SetBool(castFireBoolHash, false);
        stage = Stages.ArtilleryPlusRush;
    }

    private void Casting()
    {
        ai_Movement?.Stop();
        if (!playedCastingAnim)
        {
            FaceTheHero();
            animator?.Play(castShards, 0, 0f);
            playedCastingAnim = true;
            return;
        }

        var casting = animator is not null && animator.IsCurrentState(CastShardsState, 0);
        if (!casting && (shardParticle is null || !shardParticle.IsPlaying))
        {
            startOver ??= StartRoutine(StartOver());
        }
    }

    private IEnumerator PlayHeavyAttack()
    {
        yield return heavyAttackWait;

        // She plants for the overhead swing rather than sliding on after the hero under it.
        ai_Movement?.Stop();
        animator?.Play(heavyAttackHash, 0);
        heavyAttack = null;
        hasDoneHeavyAttack = true;
    }

    private IEnumerator ArtilleryObjects()
    {
        for (var i = 0; i < ArtilleryShells; i++)
        {
            if (artilleryObjectAroundPlayer is not null && player is not null)
            {
                World.Instantiate(artilleryObjectAroundPlayer, RandomVectorNearPlayer(ArtilleryRadius), Quaternion.Identity);
                ShellsCalled++;
            }

            yield return artilleryWait;
        }

        artillery = null;
    }

    private IEnumerator StartOver()
    {
        yield return startOverWait;
        heavyAttack = null;
        ResetVariables();
    }

    private void StopTheLoop()
    {
        StopRoutine(heavyAttack);
        StopRoutine(artillery);
        StopRoutine(startOver);
        heavyAttack = null;
        artillery = null;
        flameThrowerAudioSource?.Stop();
        flameParticle?.SetActive(false);
    }

    private void FaceTheHero()
    {
        var target = LookAtVector();
        if (Vector3.DistanceSquared(target, Transform.Position) > 1e-6f)
        {
            Transform.LookAt(target);
        }
    }

    private void Health_OnDead(object sender)
    {
        StopTheLoop();
        animator?.SetBool(castFireBoolHash, false);
        animator?.Play(deathAnimHash, 0, 0f);
        ai_Movement?.Stop();
    }

    private void Movement_OnUnitStartMoving(object sender) => animator?.SetBool(moveBoolHash, true);

    private void Movement_OnStopMoving(object sender) => animator?.SetBool(moveBoolHash, false);
}
