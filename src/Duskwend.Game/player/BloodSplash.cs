/*
 * Emits a fixed burst from the assigned particle system whenever the Health on the same object
 * reports damage that is not passive.
 */
using Duskwend.Engine.Content;
using Duskwend.Engine.Effects;
using Duskwend.Game.Core;

namespace Duskwend.Game.Player;

/// <summary>Blood on every blow that gets through; poison and fire draw none.</summary>
[NeedsComponent(typeof(Health))]
public sealed class BloodSplash : Engine.Core.Component
{
    public const int BloodParticles = 100;

    public ParticleSystem? bloodParticleSystem;

    private Health health = null!;

    protected override void OnCreate() => health = GetComponent<Health>()!;

    protected override void OnStart() => health.OnDamaged.Subscribe(Health_OnDamaged);

    private void Health_OnDamaged(object sender, bool passiveDamage)
    {
        // The passive flag marks damage that must not draw blood; with no particle system set, a
        // blow is ignored.
        if (passiveDamage || bloodParticleSystem is null)
        {
            return;
        }

        Log.Debug("Must emit blood");
        bloodParticleSystem.Emit(BloodParticles);
    }
}
