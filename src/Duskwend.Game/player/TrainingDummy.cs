using Duskwend.Engine.Animation;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;
using Duskwend.Game.Core;

namespace Duskwend.Game.Player;

/// <summary>
/// A practice post of the training yard: it wobbles when struck, tips over when broken and stands again
/// at a rest. A sparring post also turns to face the hero and swings its club at him on a timer, so
/// that he can practise blocking, rolling and getting up.
/// </summary>
[NeedsComponent(typeof(Health))]
public sealed class TrainingDummy : Component, IContentCheck
{
    public const string WobbleState = "Wobble";
    public const string FallState = "Fall";
    public const string StrikeState = "Strike";
    public const string ReviveTrigger = "Revive";

    private static readonly int WobbleHash = Animator.StringToHash(WobbleState);
    private static readonly int FallHash = Animator.StringToHash(FallState);
    private static readonly int StrikeHash = Animator.StringToHash(StrikeState);
    private static readonly int ReviveHash = Animator.StringToHash(ReviveTrigger);

    /// <summary>The post's animation; its own or a child's when empty.</summary>
    public Animator? animator;

    /// <summary>Seconds between two swings; 0 for a post that never strikes.</summary>
    public float strikeInterval;

    /// <summary>The hero must stand this close for the post to swing.</summary>
    public float strikeRange = 3f;

    /// <summary>Degrees per second the sparring post turns toward the hero.</summary>
    public float turnSpeed = 120f;

    private float strikeTimer;

    private Health health = null!;
    private Attack? attack;
    private Health? hero;

    public void CheckContent(ContentCheck check)
    {
        if (strikeInterval > 0f && (Object.GetComponent<Attack>() is null || Object.GetComponent<Melee>() is null))
        {
            check.Error(nameof(strikeInterval), "a post that strikes needs an Attack and a Melee on its object");
        }
    }

    protected override void OnCreate()
    {
        health = GetComponent<Health>()!;
        attack = GetComponent<Attack>();
        animator ??= GetComponentInChildren<Animator>();
    }

    protected override void OnStart()
    {
        health.OnDamaged.Subscribe(Health_OnDamaged);
        health.OnDead.Subscribe(Health_OnDead);
        health.OnRevived.Subscribe(Health_OnRevived);
        hero = World.FindWithTag("Player")?.GetComponent<Health>();
        strikeTimer = strikeInterval;
    }

    protected override void OnUpdate()
    {
        if (!(strikeInterval > 0f) || attack is null || hero is null || health.IsDead() || hero.IsDead())
        {
            return;
        }

        if (!Attack.CloseEnough(Transform, hero.Transform, strikeRange * 1.5f))
        {
            return;
        }

        var to = hero.Transform.Position - Transform.Position;
        if (to.Flat().LengthSquared() > 0.0001f)
        {
            Transform.Rotation = Mathx.RotateTowards(Transform.Rotation, Mathx.LookRotation(to.Flat()), turnSpeed * Time.DeltaTime);
        }

        if (strikeTimer > 0f)
        {
            strikeTimer -= Time.DeltaTime;
        }
        else if (Attack.CloseEnough(Transform, hero.Transform, strikeRange))
        {
            attack.attackTarget = hero;
            animator?.Play(StrikeHash, 0, 0f);
            strikeTimer = strikeInterval;
        }
    }

    private void Health_OnDamaged(object sender, bool passiveDamage)
    {
        if (!health.IsDead())
        {
            animator?.Play(WobbleHash, 0, 0f);
        }
    }

    private void Health_OnDead(object sender) => animator?.Play(FallHash, 0, 0f);

    private void Health_OnRevived(object sender) => animator?.SetTrigger(ReviveHash);
}
