using System.Numerics;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Game.Audio;
using Duskwend.Game.Core;

namespace Duskwend_AI;

/// <summary>
/// A dug-in mortar: while the hero is within <see cref="range"/> and it stands, it calls a shell down near
/// him every <see cref="fireInterval"/> seconds. The shell's marker warns where it falls; the fire starts on
/// landing, so a hero who keeps moving is rarely hit. It does not walk: it is silenced, not outrun.
/// </summary>
[NeedsComponent(typeof(Health))]
public sealed class MortarCrew : Component
{
    /// <summary>Design setting: what falls (a marker, the shell, the burning ground).</summary>
    public ObjectTemplate? shellTemplate;

    /// <summary>Design setting: horizontal reach, world units.</summary>
    public float range = 22f;

    /// <summary>Design setting: seconds between two shells.</summary>
    public float fireInterval = 3.5f;

    /// <summary>Design setting: the farthest a shell lands from the hero, world units.</summary>
    public float scatter = 2.5f;

    /// <summary>Design setting: played at the tube as it fires; may be empty.</summary>
    public AudioClip? fireClip;

    /// <summary>Design setting: the crew and their tube, hidden while the mortar is silenced (back on a rest).</summary>
    public SceneObject? crewLook;

    private Health health = null!;
    private Transform? hero;
    private Health? heroHealth;
    private AudioSource? audioSource;
    private float fireTimer;

    /// <summary>Shells fired since the scene started.</summary>
    public int ShellsFired { get; private set; }

    protected override void OnCreate()
    {
        health = GetComponent<Health>()!;
        audioSource = GetComponent<AudioSource>();
    }

    protected override void OnStart()
    {
        hero = World.FindWithTag("Player")?.Transform;
        heroHealth = hero?.Object.GetComponent<Health>();

        health.OnDead.Subscribe(Health_OnDead);
        health.OnRevived.Subscribe(Health_OnRevived);

        // The first shell waits a full interval: a hero walking into reach gets a moment to see the tube.
        fireTimer = fireInterval;
    }

    protected override void OnUpdate()
    {
        if (health.IsDead() || hero is null || shellTemplate is null || heroHealth is null || heroHealth.IsDead())
        {
            return;
        }

        var offset = hero.Position - Transform.Position;
        if ((offset.X * offset.X) + (offset.Z * offset.Z) > range * range)
        {
            fireTimer = fireInterval;
            return;
        }

        if (fireTimer > 0f)
        {
            fireTimer -= Time.DeltaTime;
            return;
        }

        var spread = World.Random.InsideUnitCircle() * scatter;
        var landing = new Vector3(hero.Position.X + spread.X, hero.Position.Y, hero.Position.Z + spread.Y);
        World.Instantiate(shellTemplate, landing, Quaternion.Identity);
        ShellsFired++;
        if (fireClip is not null)
        {
            AudioManager.Instance.PlaySFX(fireClip, audioSource);
        }

        fireTimer = fireInterval;
    }

    private void Health_OnDead(object sender) => crewLook?.SetActive(false);

    private void Health_OnRevived(object sender)
    {
        crewLook?.SetActive(true);
        fireTimer = fireInterval;
    }
}
