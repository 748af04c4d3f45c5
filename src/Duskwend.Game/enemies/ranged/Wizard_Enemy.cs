using Duskwend.Engine.Core;
using Duskwend.Engine.Effects;
using Duskwend.Game.Core;
using Duskwend_AI;

/// <summary>
/// A shooter with a second answer at close range: instead of a whip it slams its staff down and bursts a
/// ring of magic that hurts the target if it stands within <see cref="magicAreaRadius"/> at that moment.
/// </summary>
public class Wizard_Enemy : Generic_Shooter
{
    /// <summary>Design setting: how far from the wizard the burst reaches (inclusive).</summary>
    public float magicAreaRadius = 3f;

    /// <summary>Design setting: the burst's particles; the spell still lands without them.</summary>
    public ParticleSystem? magicParticle;

    /// <summary>Design setting: the burst's damage.</summary>
    public float aoeDamage = 20f;

    private const int BurstParticles = 100;

    protected Attack attack = null!;

    /// <summary>
    /// The area spell's moment of effect. The reach is measured between the two origins, whatever the
    /// target's size, so a hero who stepped back out of the ring while the staff came down is spared.
    /// </summary>
    public void MagicAreaEvent()
    {
        magicParticle?.Emit(BurstParticles);
        if (attack.attackTarget is { } target && !target.IsDead()
            && CloseEnough(target.Transform.Position, Transform.Position, magicAreaRadius))
        {
            target.TakeDamage(aoeDamage, false, null);
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        attack = GetComponent<Attack>()!;
    }
}

/// <summary>
/// Receives the wizard's area spell from its model's clip and passes it to the wizard; the shots and
/// footsteps go through the model's <see cref="AI_AnimEvents"/>.
/// </summary>
public sealed class Wizard_Anim_Events : Component, INamesEnemyAnimation
{
    /// <summary>Design setting: the wizard this model belongs to; the nearest among the parents when empty.</summary>
    public Wizard_Enemy? wizardEnemy;

    public void MagicAreaEvent() => wizardEnemy?.MagicAreaEvent();

    public void AddAnimationNames(EnemyAnimationNames names) => names.Event(nameof(MagicAreaEvent));

    // The model is a child of the wizard, so the object itself never carries one: look up the parents too.
    protected override void OnCreate() => wizardEnemy ??= GetComponentInParent<Wizard_Enemy>();
}
