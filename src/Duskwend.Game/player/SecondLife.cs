using System.Collections;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Routines;
using Duskwend.Game.Core;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Player;

/// <summary>
/// One automatic revival, five seconds after death, with a fraction of the maximum health; a rest
/// cancels a revival still waiting and grants the second life again.
/// </summary>
[NeedsComponent(typeof(Health))]
[NeedsInScene(typeof(BonFireMenu), "grants the second life again on a rest")]
public sealed class SecondLife : Component
{
    /// <summary>Seconds between the death and the revival.</summary>
    public const float ReviveDelay = 5f;

    /// <summary>The fraction (0 to 1) of the maximum health added to what the killing blow left.</summary>
    public float returnPercentage = 0.4f;

    /// <summary>Played as the object rises again.</summary>
    public ParticleSystem? reviveEffect;

    private readonly WaitSeconds delay = Wait.Seconds(ReviveDelay);

    private Health health = null!;
    private Routine? delayRevive;
    private bool revivedOnce;

    protected override void OnCreate() => health = GetComponent<Health>()!;

    protected override void OnStart()
    {
        health.OnDead.Subscribe(Health_OnDead);
        BonFireMenu.Instance?.OnSit.Subscribe(BonFireMenu_OnSit);
    }

    private void Health_OnDead(object sender)
    {
        if (revivedOnce)
        {
            return;
        }

        revivedOnce = true;
        delayRevive = StartRoutine(ReviveWithDelay());
    }

    private IEnumerator ReviveWithDelay()
    {
        yield return delay;
        delayRevive = null;
        reviveEffect?.Play();
        health.Revive(health.GetMaxHealth() * returnPercentage);
    }

    private void BonFireMenu_OnSit(object sender)
    {
        StopRoutine(delayRevive);
        delayRevive = null;
        revivedOnce = false;
    }
}
