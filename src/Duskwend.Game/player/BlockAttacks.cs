using Duskwend.Engine.Effects;
using Duskwend.Game.Core;

namespace Duskwend.Game.Player;

/// <summary>The guard: while it is up its owner is invulnerable, and a refused hit bursts from the shield.</summary>
public class BlockAttacks : Engine.Core.Component
{
    public const int BlockHitParticles = 100;

    /// <summary>The block button is held.</summary>
    public bool attackBlocked { get; protected set; }

    /// <summary>Burst shown on a blocked hit.</summary>
    public ParticleSystem? blockHitVFX;

    /// <summary>While true, lowering the guard leaves the invulnerability to whoever else set it.</summary>
    protected bool overridenTheSetInvinsibleFalse;

    public Health? health;

    public virtual void SetAttackBlockedVar(bool value)
    {
        attackBlocked = value;
        if ((value || !overridenTheSetInvinsibleFalse) && health is not null)
        {
            health.isInvinsible = value;
        }
    }

    public bool GetAttackIsBlocked() => attackBlocked;

    public void SetOverrideTheSetInvinsibleFalse(bool value) => overridenTheSetInvinsibleFalse = value;

    protected override void OnCreate() => health ??= GetComponent<Health>();

    protected override void OnStart() => health?.OnInvinsibleHit.Subscribe(Health_OnInvinsibleHit);

    private void Health_OnInvinsibleHit(object sender)
    {
        if (attackBlocked && blockHitVFX is not null)
        {
            blockHitVFX.Emit(BlockHitParticles);
        }
    }
}
