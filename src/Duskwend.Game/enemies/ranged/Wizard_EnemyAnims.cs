using Duskwend.Engine.Animation;
using Duskwend.Engine.Core;

namespace Duskwend_AI;

/// <summary>
/// The wizard's animation driver: from "Idle" it answers a request at range with one of its two bolts,
/// chosen at even odds, and at close range with the staff slam that carries the area spell.
/// </summary>
public sealed class Wizard_EnemyAnims : GenericEnemyAnimation
{
    /// <summary>The pool tag of the ordinary bolt, fired from "AttackOne".</summary>
    public const string PROJECTILE_ORDINARY = "MagicProjectile";

    /// <summary>The pool tag of the heavier bolt, fired from "Special".</summary>
    public const string PROJECTILE_SPECIAL = "SpecialProjectile";

    public readonly int attackAnimOne = Animator.StringToHash("AttackOne");

    public readonly int attackAnimTwo = Animator.StringToHash("Special");

    public readonly int attackClose = Animator.StringToHash("ShooterWhip");

    private ShootLogic? shootLogic;

    /// <summary>
    /// Asked on every request in reach; only "Idle" starts a cast, so a cast plays out before the next.
    /// The projectile is chosen here, before the clip's firing event, so the shot that follows uses it.
    /// </summary>
    public override void RangedEnemyAnims()
    {
        if (!ranged || !AnimationIsPlaying(IdleHash))
        {
            return;
        }

        if (IsClose())
        {
            PlayAnimRegardless(attackClose);
            return;
        }

        var ordinary = Random.Value > 0.5f;
        shootLogic?.SetProjectileName(ordinary ? PROJECTILE_ORDINARY : PROJECTILE_SPECIAL);
        PlayAnimRegardless(ordinary ? attackAnimOne : attackAnimTwo);
        PlayRandom(shootClips);
    }

    /// <summary>
    /// The shooter's close mode, measured now: the brain may ask before the shooter's own update has set
    /// the mode on the frame the target comes into reach, and a whole slam cast at a hero far off wastes it.
    /// </summary>
    private bool IsClose() =>
        attack.attackTarget is { } target
            ? Generic_Shooter.CloseEnough(target.Transform.Position, Transform.Position, shooterScript!.closeAttackDistance)
            : !shooterScript!.ranged;

    public override void AddAnimationNames(EnemyAnimationNames names)
    {
        base.AddAnimationNames(names);
        names.State("AttackOne");
        names.State("Special");
        names.State("ShooterWhip");
        names.Parameter("AttackAnimSpeed", AnimatorParameterType.Float);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        shootLogic = GetComponent<ShootLogic>();
    }
}
