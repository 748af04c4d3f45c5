using Duskwend.Engine.Animation;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Core;
using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Physics;
using Duskwend.Game.Audio;
using Duskwend.Game.Core;
using Duskwend.Game.Progression;

namespace Duskwend_AI;

/// <summary>
/// The base of every boss. It owns what the fights share: finding the hero, the <see cref="activated"/> flag
/// that gates each boss's per-frame logic, the second phase at a health threshold, the death (bar off, portal
/// on, death sound), the rest (heal unless defeated, stop) and the range and facing helpers. A fight starts
/// only through the arena's health bar calling <see cref="Activate"/>.
/// </summary>
[NeedsComponent(typeof(Health))]
public abstract class Boss : Component
{
    /// <summary>The hero; the object tagged "Player" when empty on creation.</summary>
    public Transform? player;

    /// <summary>Cleared by <see cref="SwitchToPhaseTwo"/>.</summary>
    protected bool phaseOne = true;

    /// <summary>The exit portal shown when the boss dies; may be empty.</summary>
    public SceneObject? portalToNextLevel;

    /// <summary>Fraction of the maximum health at or below which damage calls <see cref="SwitchToPhaseTwo"/>.</summary>
    public float healthToGoToPhaseTwo = 0.4f;

    /// <summary>The layers the boss's projectiles may damage.</summary>
    public LayerMask projectileDamageLayer;

    /// <summary>The name shown on the health bar.</summary>
    public string bossName = "Demon";

    /// <summary>The track played when the fight starts.</summary>
    public AudioClip? bossMusic;

    /// <summary>Played when the boss dies; may be empty.</summary>
    public AudioClip? deathClip;

    /// <summary>True while the fight runs; every boss's per-frame logic does nothing while it is false.</summary>
    public bool activated { get; protected set; }

    /// <summary>True once the boss has died; never cleared.</summary>
    public bool defeated { get; private set; }

    protected Health health { get; private set; } = null!;

    protected AudioSource? audioSource { get; private set; }

    protected Health playerHealth { get; private set; } = null!;

    // Every boss names its model's controller so.
    private const string AnimatorField = "animator";

    private BossHPAppear? bossHPAppear;
    private AudioExecutable? audioExecutable;

    /// <summary>
    /// Live boss-spawned slowing areas, shared by every boss for the whole run. A boss adds one for each area
    /// it creates; the slowing area takes itself off when it goes.
    /// </summary>
    public static int BossAOECount
    {
        get => World.Running!.Services.Shared<BossZoneCount>().count;
        set => World.Running!.Services.Shared<BossZoneCount>().count = value;
    }

    /// <summary>Takes one slowing area off the count of a world, never below zero.</summary>
    internal static void TakeOffAOECount(World world)
    {
        var zones = world.Services.Shared<BossZoneCount>();
        zones.count = Math.Max(0, zones.count - 1);
    }

    public string GetBossName() => bossName;

    public Health GetHealth() => health;

    public bool IsActivated() => activated;

    public void SetPortal(SceneObject? value) => portalToNextLevel = value;

    /// <summary>The hero's current world position.</summary>
    public Vector3 GetCurrentPlayerPos() => player!.Position;

    /// <summary>The hero's position at the boss's height: what a boss turns towards to yaw without pitching.</summary>
    public Vector3 LookAtVector()
    {
        var hero = player!.Position;
        return new Vector3(hero.X, Transform.Position.Y, hero.Z);
    }

    /// <summary>Every melee blow of a boss: hurts the hero when he is within <paramref name="dist"/> (3D).</summary>
    public bool DamagePlayer(float dist, float damage, bool passiveDmg, AudioClip? damageClip)
    {
        if (!CloseEnough(Transform, player!, dist))
        {
            return false;
        }

        playerHealth.TakeDamage(damage, passiveDmg, damageClip);
        return true;
    }

    public static bool CloseEnough(Transform one, Transform two, float distance) =>
        CloseEnough(one.Position, two.Position, distance);

    public static bool CloseEnough(Vector3 one, Vector3 two, float distance) =>
        Vector3.DistanceSquared(one, two) <= distance * distance;

    /// <summary>Starts the fight (called by the health bar when its intro ends); refused once defeated.</summary>
    public void Activate()
    {
        if (defeated)
        {
            return;
        }

        activated = true;
        if (audioExecutable is not null && bossMusic is not null)
        {
            audioExecutable.SetMusicTrack(bossMusic, playInstantly: true);
        }
    }

    public virtual void SwitchToPhaseTwo() => phaseOne = false;

    /// <summary>The rest: a living boss heals to full; every boss stops until the next entry.</summary>
    public virtual void SitOnBonFire()
    {
        if (!defeated)
        {
            health.HealToMax();
        }

        activated = false;
    }

    protected override void OnCreate()
    {
        health = GetComponent<Health>()!;
        player ??= World.FindWithTag("Player")?.Transform;
        playerHealth = player?.Object.GetComponent<Health>()!;
        audioSource = GetComponent<AudioSource>();
        bossHPAppear = World.FindObjectOfType<BossHPAppear>(includeInactive: true);
        audioExecutable = World.FindObjectOfType<AudioExecutable>(includeInactive: true);
    }

    protected override void OnStart()
    {
        BonFireMenu.Instance?.OnSit.Subscribe(this, BonFireMenu_OnSit);
        health.OnDead.Subscribe(this, Health_OnDead);
        health.OnDamaged.Subscribe(this, Health_OnDamaged);
        portalToNextLevel?.SetActive(false);
    }

    private void Health_OnDamaged(object sender, bool passive)
    {
        if (health.HealthNormalized() <= healthToGoToPhaseTwo)
        {
            SwitchToPhaseTwo();
        }
    }

    /// <summary>
    /// Checks that the model's controller (<paramref name="animator"/>, else the first among the children) has
    /// every state, parameter and event the boss and its model's receivers rely on; with no controller at all,
    /// reports <paramref name="missing"/> against the boss's <c>animator</c> field.
    /// </summary>
    /// <returns>The controller checked, or null when there is none.</returns>
    protected Animator? CheckAnimator(ContentCheck check, Animator? animator, string missing)
    {
        var found = animator ?? Object.GetComponentInChildren<Animator>(includeInactive: true);
        if (found is null)
        {
            check.Error(AnimatorField, missing);
            return null;
        }

        EnemyAnimationNames.Check(check, AnimatorField, Object, found);
        return found;
    }

    private void Health_OnDead(object sender)
    {
        activated = false;
        defeated = true;
        bossHPAppear?.TurnOffTheUI();
        portalToNextLevel?.SetActive(true);
        if (deathClip is not null)
        {
            AudioManager.Instance.PlaySFX(deathClip, audioSource);
        }
    }

    private void BonFireMenu_OnSit(object sender) => SitOnBonFire();

    private sealed class BossZoneCount
    {
        public int count;
    }
}
