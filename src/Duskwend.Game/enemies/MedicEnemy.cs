using System.Globalization;
using System.Numerics;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend.Game.Progression;
using Duskwend.Game.Projectiles;

namespace Duskwend_AI;

/// <summary>What a medic is busy with.</summary>
public enum MedicAction
{
    HealEnemies = 0,
    Combat = 1,
}

/// <summary>
/// A healer among the enemies: while enough allies around it are at half health or less it walks to them and
/// heals them with its "Heal" clip (a green beam from its lantern to the wounded, a green pulse on each one
/// healed); otherwise it throws darts at the hero through the pool, looking again now and then for someone
/// to heal. The shot's damage is the heal amount.
/// </summary>
[NeedsComponent(typeof(AI_Base))]
[NeedsComponent(typeof(AI_Movement))]
[NeedsComponent(typeof(GenericEnemyAnimation))]
[NeedsComponent(typeof(Attack))]
[NeedsInScene(typeof(BonFireMenu), "goes back to healing on a rest")]
public sealed class MedicEnemy : Component, INamesEnemyAnimation
{
    public const string HealState = "Heal";
    public const string AttackState = "Attack";

    /// <summary>The pool tag of the medic's shot.</summary>
    public const string MEDIC_PROJECTILE = "BlueProjectile";

    public const int ScanSlots = 5;

    /// <summary>Particles emitted on each ally a heal lands on.</summary>
    public const int PulseParticles = 28;

    /// <summary>Height above an ally's feet the beam ends and the pulse rises from.</summary>
    public const float AllyChestHeight = 1.1f;

    /// <summary>How far from the wounded the medic stops to heal, world units.</summary>
    public const float HealingDistance = 1.5f;

    public MedicAction medicAction = MedicAction.HealEnemies;

    /// <summary>The model, turned to the target in combat.</summary>
    public Transform? visual;

    /// <summary>How many allies at half health or less make the medic heal.</summary>
    public int amountOfSickToTriggerHealLogic = 2;

    public float healRadius = 5f;

    /// <summary>Health given per heal event; also the damage of the medic's shot.</summary>
    public float healAmount = 20f;

    /// <summary>The glow at the medic on each heal; may be empty.</summary>
    public ParticleSystem? healParticles;

    /// <summary>Seconds between two looks for the wounded while healing.</summary>
    public float scanCD = 1f;

    /// <summary>Seconds between two throws.</summary>
    public float attackCD = 1f;

    /// <summary>Seconds between two looks for the wounded while fighting.</summary>
    public float justInCaseCheck = 4f;

    /// <summary>The layers of the allies to heal.</summary>
    public LayerMask healLayer = LayerMask.None;

    /// <summary>The launch point of the shot.</summary>
    [Required]
    public Transform? spawnPlace;

    /// <summary>The beam drawn from the lantern to the wounded while "Heal" plays; may be empty.</summary>
    public LineRenderer? healBeam;

    /// <summary>Where the beam starts (the lantern); the medic's own position when empty.</summary>
    public Transform? healSource;

    /// <summary>A world-space system moved to each healed ally for its green pulse; may be empty.</summary>
    public ParticleSystem? healPulse;

    private AI_Movement aI_Movement = null!;

    private GenericEnemyAnimation animationPlayer = null!;

    private AI_Base aiBase = null!;

    private Attack attack = null!;

    private PhysicsWorld physics = null!;

    private int size;

    private float scanTimer;

    private float attackTimer;

    private float justInCaseTimer;

    private readonly Collider[] results = new Collider[ScanSlots];

    // The first ally of the last scan at half health or less: where the beam points.
    private Health? beamTarget;

    private int lastSickCount = -1;

    public readonly int healHash = Animator.StringToHash(HealState);

    public readonly int attackHash = Animator.StringToHash(AttackState);

    /// <summary>Colliders reported by the last scan.</summary>
    public int Size => size;

    /// <summary>True while the beam is drawn.</summary>
    public bool HealBeamShown => healBeam is not null && healBeam.PositionCount >= 2;

    /// <summary>The ally the beam points at while healing, if any.</summary>
    public Health? BeamTarget => beamTarget;

    /// <summary>Looks for the wounded around the medic and chooses between healing and fighting.</summary>
    public void ScanHeal()
    {
        size = physics.OverlapSphere(Transform.Position, healRadius, results, healLayer);
        var sick = 0;
        beamTarget = null;
        for (var i = 0; i < size; i++)
        {
            var ally = results[i].Object.GetComponent<Health>();
            if (ally is not null && !ally.IsDead() && ally.HealthPoints <= ally.GetMaxHealth() * 0.5f)
            {
                sick++;
                beamTarget ??= ally;
            }
        }

        // Said when the count changes, not on every scan: the log stays readable and scans allocate nothing.
        if (sick != lastSickCount)
        {
            lastSickCount = sick;
            World.Log.Debug(string.Format(CultureInfo.InvariantCulture, "Amount of sick {0}", sick));
        }

        if (sick >= amountOfSickToTriggerHealLogic)
        {
            medicAction = MedicAction.HealEnemies;
            aiBase.overrideAgent = true;
            aI_Movement.SetTheDestination(HealingSpot(beamTarget!.Transform.Position));
            if (!animationPlayer.AnimationIsPlaying(healHash))
            {
                animationPlayer.PlayAnimRegardless(healHash);
            }

            return;
        }

        medicAction = MedicAction.Combat;
        aiBase.overrideAgent = false;

        // "Heal" loops with no way out of its own: lower the lantern once nobody needs it.
        if (animationPlayer.AnimationIsPlaying(healHash))
        {
            animationPlayer.PlayAnimRegardless(GenericEnemyAnimation.IdleHash);
        }
    }

    /// <summary>
    /// Where the medic stands to heal: <see cref="HealingDistance"/> short of the wounded on the line from the
    /// medic (its own place when already that close), so it holds the lantern over them instead of walking
    /// into them, or off to whichever ally the query happened to report first.
    /// </summary>
    public Vector3 HealingSpot(Vector3 wounded)
    {
        var here = Transform.Position;
        var toWounded = new Vector3(wounded.X - here.X, 0f, wounded.Z - here.Z);
        var distance = toWounded.Length();
        return distance <= HealingDistance ? here : wounded - (toWounded / distance * HealingDistance);
    }

    /// <summary>Throws at once, whatever plays.</summary>
    public void Attack() => animationPlayer.PlayAnimRegardless(attackHash);

    /// <summary>The throw's moment of release: a dart from the pool towards the target.</summary>
    public void ShootAnimEvent()
    {
        if (spawnPlace is null || attack.attackTarget is null)
        {
            return;
        }

        var shot = EfficientSpawner.Instance?.SpawnFromPool(MEDIC_PROJECTILE, spawnPlace.Position, spawnPlace.Rotation);
        shot?.GetComponent<ProjectileLogic>()?.Setup(attack.attackTarget.Transform.Position, attack.attackLayer, spawnPlace.Position.Y, healAmount);
    }

    /// <summary>The heal clip's moment: every ally of the last scan gains <see cref="healAmount"/>.</summary>
    public void HealAnimEvent()
    {
        if (healParticles is not null)
        {
            healParticles.Stop();
            healParticles.Play();
        }

        for (var i = 0; i < size; i++)
        {
            var ally = results[i] is { } collider ? collider.Object.GetComponent<Health>() : null;
            if (ally is null || ally.IsDead())
            {
                continue;
            }

            var wounded = ally.HealthPoints < ally.GetMaxHealth();
            ally.Heal(healAmount, false);
            if (wounded && healPulse is not null)
            {
                healPulse.Transform.Position = ally.Transform.Position + new Vector3(0f, AllyChestHeight, 0f);
                healPulse.Emit(PulseParticles);
            }
        }
    }

    public void AddAnimationNames(EnemyAnimationNames names)
    {
        names.State(HealState);
        names.State(AttackState);
    }

    protected override void OnCreate()
    {
        physics = World.GetSystem<PhysicsWorld>();
        aI_Movement = GetComponent<AI_Movement>()!;
        animationPlayer = GetComponent<GenericEnemyAnimation>()!;
        aiBase = GetComponent<AI_Base>()!;
        attack = GetComponent<Attack>()!;
    }

    protected override void OnStart()
    {
        attack.AttackEvent.Subscribe(Attack_AttackEvent);
        BonFireMenu.Instance?.OnSit.Subscribe(BonFireMenu_OnSit);
        ShowBeam(false);
    }

    protected override void OnUpdate()
    {
        if (aiBase.myHealth.IsDead())
        {
            ShowBeam(false);
            return;
        }

        if (medicAction == MedicAction.HealEnemies)
        {
            scanTimer -= Time.DeltaTime;
            if (scanTimer <= 0f)
            {
                ScanHeal();
                scanTimer = scanCD;
            }
        }

        ShowBeam(medicAction == MedicAction.HealEnemies && beamTarget is not null && !beamTarget.IsDead()
            && animationPlayer.AnimationIsPlaying(healHash));
    }

    private void ShowBeam(bool show)
    {
        if (healBeam is null)
        {
            return;
        }

        // Hidden by dropping its points: a line without two points draws nothing, and the count is all that
        // changes from frame to frame (the list keeps its room, so nothing is allocated).
        healBeam.PositionCount = show ? 2 : 0;
        if (!show)
        {
            return;
        }

        var from = healSource is not null ? healSource.Position : Transform.Position;
        healBeam.SetPosition(0, from);
        healBeam.SetPosition(1, beamTarget!.Transform.Position + new Vector3(0f, AllyChestHeight, 0f));
    }

    private void Attack_AttackEvent(object sender)
    {
        if (medicAction != MedicAction.Combat)
        {
            return;
        }

        if (visual is not null && attack.attackTarget is not null)
        {
            var target = attack.attackTarget.Transform.Position;
            var flat = new Vector3(target.X - visual.Position.X, 0f, target.Z - visual.Position.Z);
            if (flat.LengthSquared() > 1e-8f)
            {
                visual.Rotation = Mathx.LookRotation(flat);
            }
        }

        attackTimer -= Time.DeltaTime;
        if (attackTimer <= 0f)
        {
            Attack();
            attackTimer = attackCD;
        }

        justInCaseTimer -= Time.DeltaTime;
        if (justInCaseTimer <= 0f)
        {
            ScanHeal();
            justInCaseTimer = justInCaseCheck;
        }
    }

    private void BonFireMenu_OnSit(object sender)
    {
        medicAction = MedicAction.HealEnemies;
        beamTarget = null;
        ShowBeam(false);
    }
}
