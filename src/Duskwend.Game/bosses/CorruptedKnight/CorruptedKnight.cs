using System.Collections;
using System.Numerics;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Routines;
using Duskwend.Game.Audio;
using Duskwend.Game.Player;

namespace Duskwend_AI;

/// <summary>
/// The corrupted knight of the flooded cistern. It loops through three stages with no health phase: slowing
/// areas round the hero and a chase ending in a combo; more areas and a chase ending in a stunning heavy blow;
/// then a lit aura and a straight dash along its facing ending in another heavy blow, after which the loop
/// starts over. The blows land on its clips' events, received on the model by
/// <see cref="Corrupted_Knight_Anim_Event"/>.
/// </summary>
[NeedsComponent(typeof(AI_Movement))]
public sealed class CorruptedKnight : Boss, INamesEnemyAnimation, IContentCheck
{
    public const string HeavyAttackState = "HeavyAttack";
    public const string ComboState = "Combo";
    public const string DeathState = "Death";
    public const string IdleState = "Idle";
    public const string DashState = "Dash";
    public const string MoveBool = "Move";

    /// <summary>Slowing areas scattered at the start of each chasing stage, at most.</summary>
    public const int AreasPerScatter = 3;

    /// <summary>Farthest offset of a scattered area from the hero on each axis (m).</summary>
    public const float ScatterRadius = 6f;

    /// <summary>Seconds the hero stays stunned by a heavy blow that lands.</summary>
    public const float StunSeconds = 2f;

    /// <summary>Seconds from the end of the dash to the next loop.</summary>
    public const float StartOverDelay = 0.2f;

    public enum Stage
    {
        AOEAndRush = 0,
        AOEandHeavyAttack = 1,
        AreaDamageAndDash = 2,
    }

    /// <summary>The knight's legs; the one on the same object when empty.</summary>
    public AI_Movement? ai_Movement;

    /// <summary>The model's controller; the first one among the children when empty.</summary>
    public Animator? animator;

    /// <summary>The slowing area scattered round the hero; it must carry a SlowDownAOE, which takes itself off the bosses' count.</summary>
    public ObjectTemplate? stopPlayerAOE;

    /// <summary>Shown on the knight for the whole third stage.</summary>
    public SceneObject? areaEffectOnLastDash;

    /// <summary>Longest chase of the first and of the second stage (s).</summary>
    public float maxRushTime = 4f;

    /// <summary>Longest dash of the third stage (s).</summary>
    public float maxDashTime = 1f;

    /// <summary>Dash speed (m/s).</summary>
    public float dashSpeed = 4f;

    /// <summary>Range that ends a chase or dash, and the reach of the blows (m).</summary>
    public float attackDist = 2f;

    /// <summary>Damage of a heavy blow and of each hit of the combo.</summary>
    public float damage = 20f;

    /// <summary>No area is scattered while the bosses' count of live slowing areas is at or above this.</summary>
    public int maxAOE = 5;

    /// <summary>Played as the aura lights before the dash; may be empty.</summary>
    public AudioClip? dashClip;

    private readonly int heavyAttackHash = Animator.StringToHash(HeavyAttackState);
    private readonly int comboAttackHash = Animator.StringToHash(ComboState);
    private readonly int moveBoolHash = Animator.StringToHash(MoveBool);
    private readonly int deathAnimHash = Animator.StringToHash(DeathState);
    private readonly int idleHash = Animator.StringToHash(IdleState);
    private readonly int dashHash = Animator.StringToHash(DashState);

    private Routine? startOver;
    private int comboSwings;
    private Vector3 homePosition;
    private Quaternion homeRotation;

    public float Damage => damage;

    public float AttackDistance => attackDist;

    public Stage stage { get; private set; } = Stage.AOEAndRush;

    public bool spawnedAOE { get; private set; }

    public bool spawnedAOETwo { get; private set; }

    public bool lookedAtBeforeDashingLastStage { get; private set; }

    public bool playedHeavyAttackAnim { get; private set; }

    public bool playedComboAnim { get; private set; }

    public float rushTimer { get; private set; }

    public float dashTimer { get; private set; }

    public float rushTimerTwo { get; private set; }

    /// <summary>Sets every timer, flag and the stage back to the start of the loop, and puts the aura out.</summary>
    public void ResetVariables()
    {
        rushTimer = maxRushTime;
        dashTimer = maxDashTime;
        rushTimerTwo = maxRushTime;
        areaEffectOnLastDash?.SetActive(false);
        stage = Stage.AOEAndRush;
        spawnedAOE = false;
        spawnedAOETwo = false;
        lookedAtBeforeDashingLastStage = false;
        playedHeavyAttackAnim = false;
        playedComboAnim = false;
        startOver = null;
    }

    /// <summary>A point on the positive-x, positive-z side of the hero, 1 to <paramref name="radius"/> m off on each axis, at the knight's height.</summary>
    public Vector3 RandomVectorNearPlayer(float radius)
    {
        var hero = GetCurrentPlayerPos();
        return new Vector3(hero.X + Random.Range(1f, radius), Transform.Position.Y, hero.Z + Random.Range(1f, radius));
    }

    /// <summary>Resumes the chase unless that state is playing on layer 0; the destination becomes the hero in every case.</summary>
    public void ContinueMovementIfAnimIsNotPlaying(string anim)
    {
        if (ai_Movement is null)
        {
            return;
        }

        if (animator is null || !animator.IsCurrentState(anim, 0))
        {
            ai_Movement.ContinueMovement();
        }

        ai_Movement.SetTheDestination(GetCurrentPlayerPos());
    }

    /// <summary>The combo is over: on to the second stage, whatever the stage now.</summary>
    public void ComboAnimEvent() => stage = Stage.AOEandHeavyAttack;

    /// <summary>A heavy blow's moment of contact: a hit stuns the hero; the second stage's blow leads into the dash.</summary>
    public void HeavyAttackAnimEvent()
    {
        if (health.IsDead())
        {
            return;
        }

        if (DamagePlayer(attackDist, damage, false, null) && player!.Object.GetComponent<Player_States>() is { } states)
        {
            states.Stun(StunSeconds);
        }

        if (stage == Stage.AOEandHeavyAttack)
        {
            stage = Stage.AreaDamageAndDash;
        }
    }

    /// <summary>A combo hit's moment of contact: hurts a hero within reach, never stuns.</summary>
    public bool ComboHit()
    {
        comboSwings++;
        return !health.IsDead() && DamagePlayer(attackDist, damage, false, null);
    }

    /// <summary>
    /// The rest: beside the base reaction, the knight walks off the fight. Its loop starts over from the first
    /// stage, its aura goes out and it stands at its post again, so the next entry meets the fight from its
    /// start and not a knight frozen half-way through a dash.
    /// </summary>
    public override void SitOnBonFire()
    {
        base.SitOnBonFire();
        if (defeated)
        {
            return;
        }

        StopRoutine(startOver);
        ResetVariables();
        ai_Movement?.Stop();
        ai_Movement?.AgentWarp(homePosition);
        Transform.Rotation = homeRotation;
        animator?.Play(idleHash, 0, 0f);
    }

    public void AddAnimationNames(EnemyAnimationNames names)
    {
        names.State(HeavyAttackState);
        names.State(ComboState);
        names.State(DeathState);
        names.State(IdleState);
        names.State(DashState);
        names.Parameter(MoveBool, AnimatorParameterType.Bool);
    }

    public void CheckContent(ContentCheck check)
    {
        CheckAnimator(check, animator, "CorruptedKnight needs an Animator on the object or its children");

        if (stopPlayerAOE is null)
        {
            check.Error(nameof(stopPlayerAOE), "CorruptedKnight needs a slowing area to scatter");
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        ai_Movement ??= GetComponent<AI_Movement>();
        animator ??= GetComponentInChildren<Animator>();
        homePosition = Transform.Position;
        homeRotation = Transform.Rotation;
    }

    protected override void OnStart()
    {
        base.OnStart();
        ResetVariables();
        if (ai_Movement is not null)
        {
            ai_Movement.OnUnitStartMoving.Subscribe(this, AiMovement_OnUnitStartMoving);
            ai_Movement.OnUnitStopMoving.Subscribe(this, AiMovement_OnUnitStopMoving);
        }

        health.OnDead.Subscribe(this, Health_OnDead);
    }

    protected override void OnUpdate()
    {
        if (!activated || health.IsDead() || player is null)
        {
            return;
        }

        switch (stage)
        {
            case Stage.AOEAndRush:
                AOEAndRush();
                break;
            case Stage.AOEandHeavyAttack:
                AOEandHeavyAttack();
                break;
            case Stage.AreaDamageAndDash:
                AreaDamageAndDash();
                break;
        }
    }

    private void AOEAndRush()
    {
        if (!spawnedAOE)
        {
            ScatterSlowingAreas();
            spawnedAOE = true;
        }

        // The loop starts over while the dash's heavy blow still plays: the knight stays planted through
        // it, so the blow lands and its recovery is the hero's opening, instead of a combo cutting it short.
        if (!playedComboAnim && StillSwinging(heavyAttackHash))
        {
            ai_Movement?.Stop();
            return;
        }

        if (rushTimer > 0f && !HeroInReach())
        {
            FaceTheHero();
            ContinueMovementIfAnimIsNotPlaying(ComboState);
            ai_Movement?.SetTheDestination(GetCurrentPlayerPos());
            rushTimer -= Time.DeltaTime;
            return;
        }

        rushTimer = 0f;
        if (!playedComboAnim)
        {
            ai_Movement?.Stop();
            animator?.Play(comboAttackHash, 0, 0f);
            playedComboAnim = true;
            comboSwings = 0;
            return;
        }

        // Between its two swings the knight strides after a hero who backed away from the first, so one
        // roll away does not clear the whole combo.
        if (comboSwings == 1 && !HeroInReach() && animator is not null && animator.IsCurrentState(comboAttackHash, 0))
        {
            FaceTheHero();
            ai_Movement?.AgentMove(Transform.Forward * (dashSpeed * Time.DeltaTime));
        }
    }

    private void AOEandHeavyAttack()
    {
        if (!spawnedAOETwo)
        {
            ScatterSlowingAreas();
            spawnedAOETwo = true;
        }

        if (rushTimerTwo > 0f && !HeroInReach())
        {
            FaceTheHero();
            rushTimerTwo -= Time.DeltaTime;
            ContinueMovementIfAnimIsNotPlaying(HeavyAttackState);
            return;
        }

        if (!playedHeavyAttackAnim)
        {
            ai_Movement?.Stop();
            animator?.Play(heavyAttackHash, 0, 0f);
            playedHeavyAttackAnim = true;
        }
    }

    private void AreaDamageAndDash()
    {
        areaEffectOnLastDash?.SetActive(true);
        if (!lookedAtBeforeDashingLastStage)
        {
            // The heavy blow that led here plays out first: it stays planted through its recovery, the
            // hero's opening, and only then aims the dash.
            if (StillSwinging(heavyAttackHash))
            {
                ai_Movement?.Stop();
                return;
            }

            FaceTheHero();
            lookedAtBeforeDashingLastStage = true;
            playedHeavyAttackAnim = false;
            ai_Movement?.Stop();
            animator?.CrossFade(dashHash, 0.12f, 0);
            if (dashClip is not null)
            {
                AudioManager.Instance.PlaySFX(dashClip, audioSource);
            }
        }

        if (dashTimer > 0f && !HeroInReach())
        {
            dashTimer -= Time.DeltaTime;
            ai_Movement?.AgentMove(Transform.Forward * (dashSpeed * Time.DeltaTime));
            return;
        }

        dashTimer = 0f;
        if (!playedHeavyAttackAnim)
        {
            animator?.Play(heavyAttackHash, 0, 0f);
            playedHeavyAttackAnim = true;
        }

        // One new loop per dash: a start-over begun on every frame until the first one lands would reset the
        // loop a dozen times and scatter a second batch of areas on top of the first.
        startOver ??= StartRoutine(StartOver());
    }

    private IEnumerator StartOver()
    {
        yield return Wait.Seconds(StartOverDelay);
        ResetVariables();
    }

    private void ScatterSlowingAreas()
    {
        if (stopPlayerAOE is null)
        {
            return;
        }

        for (var i = 0; i < AreasPerScatter && BossAOECount < maxAOE; i++)
        {
            World.Instantiate(stopPlayerAOE, RandomVectorNearPlayer(ScatterRadius), Quaternion.Identity);
            BossAOECount++;
        }
    }

    private bool HeroInReach() => CloseEnough(Transform, player!, attackDist);

    /// <summary>True while that attack plays its first pass on layer 0, its recovery included.</summary>
    private bool StillSwinging(int stateHash) =>
        animator is not null && animator.IsCurrentState(stateHash, 0) && animator.GetCurrentStateInfo(0).NormalizedTime < 1f;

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
        StopRoutine(startOver);
        areaEffectOnLastDash?.SetActive(false);
        animator?.Play(deathAnimHash, 0, 0f);
        ai_Movement?.Stop();
    }

    private void AiMovement_OnUnitStartMoving(object sender) => animator?.SetBool(moveBoolHash, true);

    private void AiMovement_OnUnitStopMoving(object sender) => animator?.SetBool(moveBoolHash, false);
}
