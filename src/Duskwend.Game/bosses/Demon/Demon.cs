using System.Numerics;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Navigation;
using Duskwend.Game.Audio;

namespace Duskwend_AI;

/// <summary>
/// A winged fiend that loops through four actions: a straight dash at the hero ending in a blast, a close combo
/// or a fireball, a spell of plain melee and chasing, and a vanishing that brings it back right beside the hero
/// to blast or throw again. Below its health threshold every blow it lands heals it, until the next rest.
/// </summary>
[NeedsComponent(typeof(AI_Movement))]
public sealed class Demon : Boss, INamesEnemyAnimation, IContentCheck
{
    /// <summary>The demon's loop, in the order it runs.</summary>
    public enum Action
    {
        Dashes = 0,
        AfterAOE = 1,
        Casual = 2,
        Dissapear = 3,
    }

    public const string RunState = "Run";
    public const string DashState = "Dash";
    public const string ComboState = "Combo";
    public const string IdleState = "Idle";

    /// <summary>The dash of this <see cref="Action.Dashes"/> action has been aimed.</summary>
    public bool capturedDashVector3 { get; private set; }

    /// <summary>The follow-up of this <see cref="Action.AfterAOE"/> action has been started.</summary>
    public bool afterAOE { get; private set; }

    /// <summary>The return of this <see cref="Action.Dissapear"/> action has happened.</summary>
    public bool hasDoneActionAfterDissapearing { get; private set; }

    /// <summary>Second phase: every blow that lands heals the demon.</summary>
    public bool hasVampirism { get; private set; }

    /// <summary>The current action.</summary>
    public Action action { get; private set; } = Action.Dashes;

    /// <summary>Multiplier of the dash vector per second.</summary>
    public float dashSpeed = 5f;

    /// <summary>Length of the dash vector.</summary>
    public float dashDistance = 6f;

    /// <summary>Seconds from the dash's start to the blast.</summary>
    public float dashTime = 1f;

    /// <summary>Blast radius; also how near the hero counts as close when dashing and returning.</summary>
    public float aoeDist = 4f;

    /// <summary>Range for the close follow-up.</summary>
    public float comboDist = 3f;

    /// <summary>Melee reach in the casual action.</summary>
    public float attackDist = 4f;

    /// <summary>Seconds the casual action lasts.</summary>
    public float casualCountdown = 10f;

    /// <summary>Damage of a melee blow and of the blast.</summary>
    public float damage = 20f;

    /// <summary>The blast's burst.</summary>
    public ParticleSystem? aoeSystem;

    /// <summary>The vanishing and the return; may be empty.</summary>
    public ParticleSystem? dissapearEffect;

    /// <summary>The model's controller; the first one in the children when empty.</summary>
    public Animator? animator;

    /// <summary>Embers and ash streaming off the body while it dashes; may be empty.</summary>
    public ParticleSystem? dashTrail;

    /// <summary>What shows the second phase on the body (the crimson veins, eyes and aura); shown only while vampiric.</summary>
    public List<SceneObject> vampireLook = [];

    /// <summary>The rush of the dash; may be empty.</summary>
    public AudioClip? dashClip;

    /// <summary>The vanishing and the return; may be empty.</summary>
    public AudioClip? vanishClip;

    /// <summary>The burst drawn out of a hero the vampiric demon strikes; may be empty.</summary>
    public ParticleSystem? drainEffect;

    /// <summary>Particles thrown at the spot the demon vanishes from.</summary>
    public int vanishParticles = 60;

    /// <summary>Particles of one drain burst.</summary>
    public int drainParticles = 30;

    /// <summary>Count-down of the casual action, seconds.</summary>
    public float casualTimer { get; private set; }

    /// <summary>Count-up of the dash, seconds.</summary>
    public float dashTimer { get; private set; }

    private AI_Movement ai_movement = null!;
    private NavAgent? agent;
    private Vector3 startPosition;
    private Quaternion startRotation;

    /// <summary>The hero was within <see cref="aoeDist"/> when the dash was aimed: no dash, the blast at once.</summary>
    public bool wasCloseToPlayer { get; private set; }

    /// <summary>The dash's movement has been stopped for this action.</summary>
    public bool stopDash { get; private set; }

    /// <summary>The dash's displacement base.</summary>
    public Vector3 dashVector { get; private set; }

    /// <summary>Where the hero stood when the dash was aimed: the dash ends within the blast's reach of it.</summary>
    public Vector3 dashTarget { get; private set; }

    private readonly int pureAOE = Animator.StringToHash("AOE");
    private readonly int dashBoolHash = Animator.StringToHash(DashState);
    private readonly int throwFire = Animator.StringToHash("ThrowFire");
    private readonly int attackOneHash = Animator.StringToHash("Attack");
    private readonly int attackTwoHash = Animator.StringToHash("AttackTwo");
    private readonly int deathAnimHash = Animator.StringToHash("Death");
    private readonly int runAnimHash = Animator.StringToHash(RunState);
    private readonly int runStateHash = Animator.StringToHash(RunState);
    private readonly int dashStateHash = Animator.StringToHash(DashState);
    private readonly int comboHash = Animator.StringToHash(ComboState);

    // Every state the loop plays or waits for.
    private static readonly string[] StateNames = ["AOE", "ThrowFire", "Attack", "AttackTwo", "Death", RunState, DashState, ComboState, IdleState];

    public void AddAnimationNames(EnemyAnimationNames names)
    {
        foreach (var state in StateNames)
        {
            names.State(state);
        }

        names.Parameter(DashState, AnimatorParameterType.Bool);
        names.Parameter(RunState, AnimatorParameterType.Bool);
    }

    public void CheckContent(ContentCheck check)
    {
        if (CheckAnimator(check, animator, "the demon needs an Animator on its model") is not { } found)
        {
            return;
        }

        if (found.Object.GetComponent<Demon_Anim>() is null)
        {
            check.Error(nameof(animator), $"the demon's blows come from its model's events: '{found.Object.Path}' needs a Demon_Anim");
        }
    }

    public override void SwitchToPhaseTwo()
    {
        base.SwitchToPhaseTwo();
        hasVampirism = true;
        ShowVampirism();
    }

    /// <summary>
    /// The rest: the base reaction, and the thirst is gone until the demon is pushed below its threshold again. A
    /// living demon goes back to its spot facing the gate; its action and timers stay as the fight left them.
    /// </summary>
    public override void SitOnBonFire()
    {
        base.SitOnBonFire();
        hasVampirism = false;
        ShowVampirism();
        EndDash();
        if (defeated)
        {
            return;
        }

        // A hero who comes in again meets it where it first stood, not wherever the fight left it (by the gate).
        ai_movement.AgentWarp(startPosition);
        ai_movement.Stop();
        Transform.Rotation = startRotation;
    }

    /// <summary>A point beside the hero, 1 or 2 m off along +x and along +z, at the demon's own height.</summary>
    public Vector3 RandomVectorNearPlayer()
    {
        var hero = player!.Position;
        var i = Random.Range(1, 3);
        var j = Random.Range(1, 3);
        return new Vector3(hero.X + i, Transform.Position.Y, hero.Z + j);
    }

    /// <summary>Starts the loop over: the flags of one pass, the casual time and the dash time.</summary>
    public void ResetVars()
    {
        capturedDashVector3 = false;
        afterAOE = false;
        hasDoneActionAfterDissapearing = false;
        stopDash = false;
        casualTimer = casualCountdown;
        dashTimer = 0f;
        action = Action.Dashes;
    }

    /// <summary>A blow that reached the hero (callers test the range): the vampiric demon drinks a third of it first.</summary>
    public void DamagePlayer()
    {
        // A fallen hero has nothing left to drink.
        if (playerHealth.IsDead())
        {
            return;
        }

        if (hasVampirism)
        {
            health.Heal(damage / 3f, muteAudio: false);
            drainEffect?.Emit(drainParticles);
        }

        playerHealth.TakeDamage(damage, false, null);
    }

    /// <summary>A melee blow's frame: true when the hero stood within <see cref="attackDist"/>.</summary>
    public bool DamageMelee()
    {
        if (!CloseEnough(Transform, player!, attackDist))
        {
            return false;
        }

        DamagePlayer();
        return true;
    }

    /// <summary>The blast's hit frame: the burst, the blow within its radius, and a dash's blast moves the loop on.</summary>
    public void ActivateAOEAnimEvent()
    {
        aoeSystem?.Play();
        if (player is not null && CloseEnough(Transform, player, aoeDist))
        {
            DamagePlayer();
        }

        if (action == Action.Dashes)
        {
            action = Action.AfterAOE;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        animator ??= GetComponentInChildren<Animator>();
        ai_movement = GetComponent<AI_Movement>()!;
        agent = ai_movement.agent ?? GetComponent<NavAgent>();
        casualTimer = casualCountdown;
    }

    protected override void OnStart()
    {
        base.OnStart();
        startPosition = Transform.Position;
        startRotation = Transform.Rotation;
        health.OnDead.Subscribe(this, Health_OnDead);
        ai_movement.OnUnitStartMoving.Subscribe(this, Movement_OnUnitStartMoving);
        ai_movement.OnUnitStopMoving.Subscribe(this, Movement_UnitStopMoving);
        ShowVampirism();
    }

    protected override void OnUpdate()
    {
        if (!activated || health.IsDead() || player is null)
        {
            return;
        }

        switch (action)
        {
            case Action.Dashes:
                DashesAction();
                break;
            case Action.AfterAOE:
                AfterAOEAction();
                break;
            case Action.Casual:
                CasualAction();
                break;
            case Action.Dissapear:
                DissapearAction();
                break;
        }

        // Movement only while the run or the dash plays; the dash moves the agent itself. The flag is set
        // without the stop event, which would clear "Run" before the run could ever start.
        if (agent is not null)
        {
            agent.isStopped = !(IsPlaying(runStateHash) || IsPlaying(dashStateHash));
        }
    }

    private void DashesAction()
    {
        if (!capturedDashVector3)
        {
            wasCloseToPlayer = false;
            FaceHero();
            var toHero = player!.Position - Transform.Position;
            var length = toHero.Length();
            dashVector = length <= 1e-5f ? Vector3.Zero : toHero / length * dashDistance;
            dashTarget = player.Position;
            animator?.SetBool(runAnimHash, false);
            if (CloseEnough(Transform, player, aoeDist))
            {
                wasCloseToPlayer = true;
                animator?.Play(pureAOE, 0, 0f);
            }
            else
            {
                animator?.SetBool(dashBoolHash, true);
                dashTrail?.Play();
                PlayClip(dashClip);
                dashTimer = 0f;
            }

            capturedDashVector3 = true;
        }

        if (dashTimer < dashTime && !wasCloseToPlayer)
        {
            // Near the hero, or at the spot he stood on when it was aimed: the dash ends there, however long
            // it has to run. It never follows him, and never flies on past where it aimed.
            if (!stopDash && (CloseEnough(Transform, player!, aoeDist) || CloseEnough(Transform.Position, dashTarget, aoeDist)))
            {
                stopDash = true;
                EndDash();
            }
            else if (!stopDash)
            {
                ai_movement.AgentMove(dashVector * dashSpeed * Time.DeltaTime);
            }

            dashTimer += Time.DeltaTime;
            return;
        }

        // The dash is over: its pose gives way to the blast, and "Dash" must not call it back afterwards.
        EndDash();
        if (!IsPlaying(pureAOE))
        {
            animator?.Play(pureAOE, 0, 0f);
        }
    }

    private void AfterAOEAction()
    {
        if (!afterAOE)
        {
            FaceHero();
            animator?.Play(CloseEnough(Transform, player!, comboDist) ? attackOneHash : throwFire, 0, 0f);
            afterAOE = true;
            return;
        }

        if (IsPlaying(comboHash) || IsPlaying(throwFire))
        {
            return;
        }

        action = Action.Casual;
    }

    private void CasualAction()
    {
        if (casualTimer <= 0f)
        {
            action = Action.Dissapear;
            return;
        }

        if (CloseEnough(Transform, player!, attackDist))
        {
            // The combo that follows "Attack" is still its blow: a fresh swing would cut it off.
            if (IsPlaying(attackOneHash) || IsPlaying(attackTwoHash) || IsPlaying(comboHash))
            {
                FaceHero();
            }
            else
            {
                ai_movement.Stop();
                FaceHero();
                animator?.Play(Random.Value > 0.5f ? attackOneHash : attackTwoHash, 0, 0f);
            }
        }
        else
        {
            ai_movement.SetTheDestination(player!.Position);
        }

        casualTimer -= Time.DeltaTime;
    }

    private void DissapearAction()
    {
        if (!hasDoneActionAfterDissapearing)
        {
            if (dissapearEffect is not null)
            {
                // A puff where it stood, then the effect's own burst plays where it comes back.
                dissapearEffect.Emit(vanishParticles);
                dissapearEffect.Stop();
                dissapearEffect.Play();
            }

            PlayClip(vanishClip);
            ai_movement.Stop();
            ai_movement.AgentWarp(RandomVectorNearPlayer());

            // A hero with his back to the wall would have it come back inside the stone, where the agent lets go
            // of it for good: it is set on the nearest floor instead.
            if (agent is not null && (!agent.updatePosition || !agent.isOnNavMesh))
            {
                ai_movement.MoveToClosestNav(AI_Movement.ReturnToMeshRadius);
            }

            FaceHero();
            animator?.Play(CloseEnough(Transform, player!, aoeDist) ? pureAOE : throwFire, 0, 0f);
            hasDoneActionAfterDissapearing = true;
            return;
        }

        if (IsPlaying(pureAOE) || IsPlaying(throwFire))
        {
            return;
        }

        ResetVars();
    }

    private void EndDash()
    {
        animator?.SetBool(dashBoolHash, false);
        dashTrail?.Stop();
    }

    private void ShowVampirism()
    {
        foreach (var part in vampireLook)
        {
            if (part.ActiveSelf != hasVampirism)
            {
                part.SetActive(hasVampirism);
            }
        }
    }

    private void PlayClip(AudioClip? clip)
    {
        if (clip is not null)
        {
            AudioManager.Instance.PlaySFX(clip, audioSource);
        }
    }

    private bool IsPlaying(int stateHash) => animator is not null && animator.IsCurrentState(stateHash, 0);

    private void FaceHero() => Transform.LookAt(LookAtVector());

    private void Health_OnDead(object sender)
    {
        EndDash();
        hasVampirism = false;
        ShowVampirism();
        animator?.Play(deathAnimHash, 0, 0f);
        ai_movement.Stop();
    }

    private void Movement_OnUnitStartMoving(object sender) => animator?.SetBool(runAnimHash, true);

    private void Movement_UnitStopMoving(object sender) => animator?.SetBool(runAnimHash, false);
}
