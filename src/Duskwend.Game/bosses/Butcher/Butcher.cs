using System.Numerics;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Physics;
using Duskwend.Engine.Rendering;
using Duskwend.Game.Audio;
using Duskwend.Game.Player;

namespace Duskwend_AI;

/// <summary>The butcher's fixed cycle: hook, eat or rage, then melee or a jump back that starts it over.</summary>
public enum ButcherStage
{
    Hook = 0,
    Eating = 1,
    InRage = 2,
    AfterRage = 3,
    Ordinary = 4,
}

/// <summary>
/// A heavy boss built round a chain hook. It throws the hook at the hero; a catch drags him in to be bitten,
/// a miss sends it into a rage (untouchable, glowing) that ends in a ground slam. After the bite or the slam
/// it fights in plain melee for a while or jumps back, and every jump back throws the hook again.
/// </summary>
[NeedsComponent(typeof(AI_Movement))]
public sealed class Butcher : Boss, INamesEnemyAnimation, IContentCheck
{
    /// <summary>How long a bite stuns the hero, seconds.</summary>
    public const float EatStunSeconds = 2f;

    public const string IdleState = "Idle";

    private static readonly Vector3 DropOnRelease = new(0f, -2f, 0f);
    public const string HookIdleState = "HookIdle";

    /// <summary>Current stage of the cycle.</summary>
    public ButcherStage stage { get; private set; } = ButcherStage.Hook;

    /// <summary>The body whose look shows the rage (every part of the model).</summary>
    public RendererGroup? skinnedMeshRenderer;

    /// <summary>The rage look.</summary>
    public Material? redMaterial;

    /// <summary>The chain, drawn from <see cref="hookStart"/> to <see cref="hook"/>.</summary>
    public LineRenderer? hookLine;

    public Animator? animator;

    /// <summary>The hook; carries the <see cref="HookTrigger"/> volume.</summary>
    [Required(Message = "the butcher throws its hook: set the hook object")]
    public Transform? hook;

    /// <summary>The hand the chain starts from and the hook returns to.</summary>
    [Required(Message = "the hook returns to the butcher's hand: set the hand")]
    public Transform? hookStart;

    /// <summary>Probability of plain melee instead of a jump back after a bite or a slam.</summary>
    public float chanceToOrdinarySwitch = 0.3f;

    /// <summary>Range for eating and biting, and how near the returning hook counts as home.</summary>
    public float eatDistance = 2f;

    /// <summary>Melee reach in the plain melee stage.</summary>
    public float attackDistance = 2f;

    /// <summary>Damage of a melee blow, the slam and the hook; a bite does half.</summary>
    public float damage = 20f;

    public float maxOrdinaryTime = 7f;

    /// <summary>Seconds between two melee attack starts.</summary>
    public float attackCD = 0.7f;

    /// <summary>Length of the jump-back vector.</summary>
    public float moveBackDistance = 5f;

    /// <summary>How long the hook flies out.</summary>
    public float maxThrowTime = 1f;

    /// <summary>Range that sets off the slam, and the slam's reach.</summary>
    public float maxGroundHitDistance = 4f;

    /// <summary>Longest rage before the slam comes anyway.</summary>
    public float maxRageTime = 4f;

    /// <summary>Longest reel-in.</summary>
    public float maxHookTime = 3f;

    /// <summary>Multiplier of the jump-back vector per second.</summary>
    public float jumpBackSpeed = 3f;

    public float hookSpeed = 4f;

    /// <summary>Extra speed of an empty hook coming back.</summary>
    public float hookSpeedMultiplier = 2f;

    public float biteDamageInterval = 0.5f;

    /// <summary>What stops the flying hook (walls, the ground); nothing when empty.</summary>
    public LayerMask hookStopLayers;

    public AudioClip? hookClip;

    public AudioClip? hookReelBackClip;

    public AudioClip? eatAnimClip;

    private bool hasJumpedBack;
    private AI_Movement ai_movement = null!;
    private PhysicsWorld physics = null!;

    private readonly int eatingHash = Animator.StringToHash("Eat");
    private readonly int hookAnimHash = Animator.StringToHash("Hook");
    private readonly int stunAttackHash = Animator.StringToHash("StunAttack");
    private readonly int reelBackHash = Animator.StringToHash("ReelBack");
    private readonly int jumpBackHash = Animator.StringToHash("JumpBack");
    private readonly int movementBoolHash = Animator.StringToHash("IsMoving");
    private readonly int hookAnimBool = Animator.StringToHash("HookBool");
    private readonly int attackOneHash = Animator.StringToHash("Attack");
    private readonly int attackTwoHash = Animator.StringToHash("AttackTwo");
    private readonly int deathAnimHash = Animator.StringToHash("Death");
    private readonly int idleHash = Animator.StringToHash(IdleState);

    private bool threwHook;
    private bool reelBackPlayed;
    private bool playedStunAttack;
    private bool hasHitTheGround;
    private bool hasEaten;
    private bool hookedPlayer;
    private bool biteDamage;
    private bool changedIntoRedMaterial;

    // Only the freeze the butcher put on is its to lift: a stun or a knock-down keeps theirs.
    private bool frozeHero;

    private CharacterLocomotion? playerLocomotion;
    private Player_States? playerStates;
    private Player_KnockedDown? playerKnockedDown;

    private Vector3 hookTravelVector;
    private Vector3 jumpBackVector;
    private float throwTimer;
    private float rageTimer;
    private float hookTimer;
    private float ordinaryTimer;
    private float biteDamageTimer;
    private float attackTimer;
    private Material? initMaterial;
    private Vector3 startPosition;
    private Quaternion startRotation;

    /// <summary>True while the hero hangs on the hook.</summary>
    public bool HeroOnHook => player is not null && hook is not null && player.Parent == hook;

    /// <summary>True while the bite's window is open (between the eat clip's start and end events).</summary>
    public bool Biting => biteDamage;

    public void CheckContent(ContentCheck check)
    {
        if (CheckAnimator(check, animator, "the butcher needs an Animator on its model") is null)
        {
            return;
        }

        if (hook is not null && hook.Object.GetComponent<HookTrigger>() is null)
        {
            check.Error(nameof(hook), "the hook catches the hero through a HookTrigger on the hook object");
        }
    }

    public void AddAnimationNames(EnemyAnimationNames names)
    {
        foreach (var state in StateNames)
        {
            names.State(state);
        }

        names.Parameter("IsMoving", AnimatorParameterType.Bool);
        names.Parameter("HookBool", AnimatorParameterType.Bool);
    }

    // Every state the cycle plays or waits for.
    private static readonly string[] StateNames =
        ["Eat", "Hook", "StunAttack", "ReelBack", "JumpBack", "Attack", "AttackTwo", "Death", IdleState, HookIdleState];

    /// <summary>Clears the progress of one cycle; the stage, the bite window and the melee cool-down stay.</summary>
    public void ResetVariables()
    {
        hasEaten = false;
        hookedPlayer = false;
        changedIntoRedMaterial = false;
        threwHook = false;
        reelBackPlayed = false;
        playedStunAttack = false;
        hasHitTheGround = false;
        hasJumpedBack = false;
        throwTimer = maxThrowTime;
        biteDamageTimer = biteDamageInterval;
        rageTimer = maxRageTime;
        hookTimer = maxHookTime;
        ordinaryTimer = maxOrdinaryTime;
    }

    /// <summary>One step of the stage machine.</summary>
    public void BossLogic()
    {
        switch (stage)
        {
            case ButcherStage.Hook:
                HookStage();
                break;
            case ButcherStage.Eating:
                EatingStage();
                break;
            case ButcherStage.InRage:
                RageStage();
                break;
            case ButcherStage.AfterRage:
                AfterRageStage();
                break;
            case ButcherStage.Ordinary:
                OrdinaryStage();
                break;
        }
    }

    /// <summary>
    /// The slam lands: the hero within reach is hurt and knocked down. It comes on the slam clip's
    /// ground-hit frame, so the raised cleaver is the warning.
    /// </summary>
    public void HitTheGround()
    {
        if (DamagePlayer(maxGroundHitDistance, damage, false, null))
        {
            playerKnockedDown?.KnockDown();
        }
    }

    /// <summary>The hook caught the hero: he is hurt, hung on it and reeled in.</summary>
    public void ButcherHook()
    {
        // A roll through the hook dodges it, as it dodges every other blow.
        if (playerHealth.IsInvinsible() || playerHealth.IsDead() || hook is null || player is null)
        {
            return;
        }

        playerHealth.TakeDamage(damage, false, null);
        player.SetParent(hook);
        hookedPlayer = true;
        ReleaseHero();
        if (!reelBackPlayed)
        {
            throwTimer = 0f;
            animator?.Play(reelBackHash, 0);
            reelBackPlayed = true;
        }
    }

    /// <summary>Lets the hero go and puts the hook away.</summary>
    public void UnHook()
    {
        ReleaseHero();
        DetachHero();
        if (hook is not null && hook.Object.ActiveSelf)
        {
            hook.Object.SetActive(false);
        }
    }

    public void PlayClipIfNotNull(AudioClip? clip)
    {
        if (clip is not null)
        {
            AudioManager.Instance.PlaySFX(clip, audioSource);
        }
    }

    /// <summary>The eat clip's opening: the bites start.</summary>
    public void EatAnimStart()
    {
        biteDamage = true;
        FaceHero();
    }

    /// <summary>The eat clip's end: the hero is let go and the cycle moves on.</summary>
    public void EatAnimEvent()
    {
        biteDamage = false;
        UnHook();
        ChooseAfterBlow();
    }

    /// <summary>A melee blow's frame.</summary>
    public void DamagePlayer() => DamagePlayer(attackDistance, damage, false, null);

    /// <summary>The jump back has landed: a fresh hook throw.</summary>
    public void JumpBackAnimEvent()
    {
        ResetVariables();
        SwitchStage(ButcherStage.Hook);
    }

    /// <summary>The slam clip's ground hit: the blow lands, and the cycle moves on.</summary>
    public void HitOnGroundAnimEvent()
    {
        HitTheGround();
        ChooseAfterBlow();
    }

    public override void SitOnBonFire()
    {
        base.SitOnBonFire();

        // A hero still hanging on the hook would be carried off by its next throw.
        UnHook();
        biteDamage = false;
        if (defeated)
        {
            return;
        }

        // Back on his spot, facing the gate, for the hero who comes in again.
        ai_movement.AgentWarp(startPosition);
        ai_movement.Stop();
        Transform.Rotation = startRotation;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        ai_movement = GetComponent<AI_Movement>()!;
        physics = World.GetSystem<PhysicsWorld>();
        animator ??= GetComponentInChildren<Animator>();
        skinnedMeshRenderer ??= GetComponentInChildren<RendererGroup>();
        initMaterial = skinnedMeshRenderer?.Material;
        playerLocomotion = player?.Object.GetComponent<CharacterLocomotion>();
        playerStates = player?.Object.GetComponent<Player_States>();
        playerKnockedDown = player?.Object.GetComponent<Player_KnockedDown>();
    }

    protected override void OnStart()
    {
        base.OnStart();
        startPosition = Transform.Position;
        startRotation = Transform.Rotation;
        ResetVariables();
        ai_movement.OnUnitStartMoving.Subscribe(this, AIMovement_OnStartMoving);
        ai_movement.OnUnitStopMoving.Subscribe(this, AIMovement_OnStopMoving);
        health.OnDead.Subscribe(this, Health_OnDead);
        if (hook is not null && hook.Object.ActiveSelf && !threwHook)
        {
            hook.Object.SetActive(false);
        }
    }

    protected override void OnUpdate()
    {
        if (!activated || health.IsDead() || player is null)
        {
            return;
        }

        BossLogic();
        if (!biteDamage)
        {
            return;
        }

        if (biteDamageTimer > 0f)
        {
            biteDamageTimer -= Time.DeltaTime;
        }
        else
        {
            PlayClipIfNotNull(eatAnimClip);
            DamagePlayer(eatDistance, damage * 0.5f, false, null);
            biteDamageTimer = biteDamageInterval;
        }
    }

    private void HookStage()
    {
        var hookTransform = hook!;
        if (!threwHook)
        {
            hookTransform.Object.SetActive(true);
            ai_movement.Stop();
            FaceHero();
            animator?.Play(hookAnimHash, 0, 0f);
            PlayClipIfNotNull(hookClip);
            threwHook = true;
            hookTravelVector = Normalise(player!.Position + Vector3.UnitY - hookTransform.Position) * 10f;
            DrawChain();
            return;
        }

        var dt = Time.DeltaTime;
        if (throwTimer > 0f)
        {
            DrawChain();
            var step = hookTravelVector * hookSpeed * dt;
            throwTimer -= dt;

            // A hook that meets a wall or the ground bites there and is hauled back from it, never through it.
            var length = step.Length();
            if (length > 0f && physics.Raycast(hookTransform.Position, step / length, out var hit, length, hookStopLayers, QueryTriggers.Ignore))
            {
                hookTransform.Position = hit.point;
                throwTimer = 0f;
                return;
            }

            hookTransform.Position += step;
            return;
        }

        if (!reelBackPlayed)
        {
            animator?.Play(reelBackHash, 0);
            PlayClipIfNotNull(hookReelBackClip);
            animator?.SetBool(hookAnimBool, true);
            reelBackPlayed = true;
        }

        if (hookTimer > 0f)
        {
            hookTimer -= dt;
            var hand = hookStart!.Position;
            if (HeroOnHook)
            {
                FreezeHero();

                // The pull brings him up to the hook, never past it: from there he rides it in. Carried by the
                // hook and pulled as well, he would otherwise fly past the butcher.
                var hero = player!.Position;
                if (FlatDistance(hero, hand) > FlatDistance(hookTransform.Position, hand))
                {
                    playerLocomotion?.MoveContinious(Normalise(new Vector3(hand.X, hero.Y, hand.Z) - hookTransform.Position) * hookSpeed * dt);
                }
            }

            if (!CloseEnough(hookTransform.Position, Transform.Position, eatDistance))
            {
                DrawChain();
                var speed = hookedPlayer ? hookSpeed : hookSpeed * hookSpeedMultiplier;
                hookTransform.Position += Normalise(hand - hookTransform.Position) * speed * dt;
                return;
            }

            hookTimer = 0f;
            DetachHero();
            hookTransform.Object.SetActive(false);
            SwitchStage(ButcherStage.Eating);
            return;
        }

        animator?.SetBool(hookAnimBool, false);
        // "HookIdle", or any state but "Idle", holds the cycle until the reel's clip has played out.
        if (animator is not null && animator.IsCurrentState(idleHash, 0))
        {
            SwitchStage(ButcherStage.Eating);
        }
    }

    private void EatingStage()
    {
        if (!CloseEnough(Transform, player!, eatDistance))
        {
            UnHook();
            SwitchStage(ButcherStage.InRage);
            return;
        }

        if (!hasEaten && playerStates is not null)
        {
            animator?.Play(eatingHash, 0, 0f);
            playerStates.Stun(EatStunSeconds);
            hasEaten = true;
        }
    }

    private void RageStage()
    {
        UnHook();
        if (rageTimer > 0f)
        {
            DetachHero();
            FaceHero();
            rageTimer -= Time.DeltaTime;
            if (animator is null || !animator.IsCurrentState(stunAttackHash, 0))
            {
                ai_movement.ContinueMovement();
                ai_movement.SetTheDestination(player!.Position);
            }

            if (!hasHitTheGround)
            {
                health.SetInvinsible(true);
                if (!changedIntoRedMaterial)
                {
                    skinnedMeshRenderer?.SetMaterial(redMaterial);
                    changedIntoRedMaterial = true;
                }
            }

            if (!CloseEnough(Transform, player!, maxGroundHitDistance))
            {
                return;
            }
        }

        if (!hasHitTheGround)
        {
            StartTheSlam();
            hasHitTheGround = true;
        }
    }

    // The cleaver goes up: the boss can be struck again from here on, and its glow dies.
    private void StartTheSlam()
    {
        if (!playedStunAttack)
        {
            ai_movement.Stop();
            animator?.Play(stunAttackHash, 0, 0f);
            playedStunAttack = true;
        }

        health.SetInvinsible(false);
        skinnedMeshRenderer?.SetMaterial(initMaterial);
    }

    private void AfterRageStage()
    {
        if (SlamRecovering)
        {
            return;
        }

        UnHook();
        FaceHero();
        DetachHero();
        if (!hasJumpedBack)
        {
            animator?.Play(jumpBackHash, 0, 0f);
            jumpBackVector = Normalise(Transform.Position - player!.Position) * moveBackDistance;
            hasJumpedBack = true;
        }

        if (animator is not null && animator.IsCurrentState(jumpBackHash, 0))
        {
            if (ai_movement.IsStopped())
            {
                ai_movement.ContinueMovement();
            }

            ai_movement.AgentMove(jumpBackVector * jumpBackSpeed * Time.DeltaTime);
        }
    }

    private void OrdinaryStage()
    {
        if (SlamRecovering)
        {
            return;
        }

        if (ordinaryTimer <= 0f)
        {
            SwitchStage(ButcherStage.AfterRage);
            return;
        }

        ordinaryTimer -= Time.DeltaTime;
        if (CloseEnough(Transform, player!, attackDistance))
        {
            if (!ai_movement.IsStopped())
            {
                ai_movement.Stop();
            }

            if (attackTimer > 0f)
            {
                attackTimer -= Time.DeltaTime;
                FaceHero();
                return;
            }

            animator?.Play(Random.Value > 0.5f ? attackOneHash : attackTwoHash, 0, 0f);
            attackTimer = attackCD;
            return;
        }

        if (ai_movement.IsStopped())
        {
            ai_movement.ContinueMovement();
        }

        ai_movement.SetTheDestination(player!.Position);
    }

    // The slam chooses the next stage as the cleaver lands; its recovery plays out before the stage acts, and
    // that is the hero's opening.
    private bool SlamRecovering => animator is not null && animator.IsCurrentState(stunAttackHash, 0);

    private void ChooseAfterBlow() =>
        SwitchStage(Random.Value < chanceToOrdinarySwitch ? ButcherStage.Ordinary : ButcherStage.AfterRage);

    private void SwitchStage(ButcherStage next) => stage = next;

    private void FaceHero() => Transform.LookAt(LookAtVector());

    private void DrawChain()
    {
        if (hookLine is null || hookLine.PositionCount < 2)
        {
            return;
        }

        hookLine.SetPosition(0, hookStart!.Position);
        hookLine.SetPosition(1, hook!.Position);
    }

    private void FreezeHero()
    {
        if (playerLocomotion is not null && !playerLocomotion.ovverideTheMovement)
        {
            playerLocomotion.SetOverrideTheMovement(true);
            frozeHero = true;
        }
    }

    private void ReleaseHero()
    {
        var heldByOthers = (playerStates?.playerStunned ?? false) || (playerKnockedDown?.knockedDown ?? false);
        if (frozeHero && playerLocomotion is not null && !heldByOthers)
        {
            playerLocomotion.SetOverrideTheMovement(false);
        }

        frozeHero = false;
    }

    private void DetachHero()
    {
        if (!HeroOnHook)
        {
            return;
        }

        player!.SetParent(null);

        // The hook lifted him a little; let go, he drops back onto the ground instead of hanging in the air.
        playerLocomotion?.MoveContinious(DropOnRelease);
    }

    private static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    private static Vector3 Normalise(Vector3 v)
    {
        var length = v.Length();
        return length <= 1e-5f ? Vector3.Zero : v / length;
    }

    private void Health_OnDead(object sender)
    {
        UnHook();
        biteDamage = false;
        health.SetInvinsible(false);
        skinnedMeshRenderer?.SetMaterial(initMaterial);
        animator?.Play(deathAnimHash, 0, 0f);
        ai_movement.Stop();
    }

    private void AIMovement_OnStartMoving(object sender) => animator?.SetBool(movementBoolHash, true);

    private void AIMovement_OnStopMoving(object sender) => animator?.SetBool(movementBoolHash, false);
}
