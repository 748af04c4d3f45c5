using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Game.Core;
using Duskwend.Game.Progression;

namespace Duskwend_AI;

/// <summary>
/// The souls an enemy gives each time it dies: its own value plus two for every level the hero had when
/// the enemy first came into the world.
/// </summary>
[NeedsComponent(typeof(Health))]
public sealed class XPAddOnEnemyDeath : Component, IContentCheck
{
    /// <summary>Souls given on death at hero level 0.</summary>
    public int xpAddition = 10;

    private int initXPAddition;
    private int souls;
    private Health health = null!;

    /// <summary>The souls this enemy gives, fixed before its first frame.</summary>
    public int Souls => souls;

    public void CheckContent(ContentCheck check)
    {
        if (xpAddition < 0)
        {
            check.Error(nameof(xpAddition), $"an enemy cannot take souls on its death ({xpAddition})");
        }
    }

    protected override void OnCreate()
    {
        health = GetComponent<Health>()!;
        initXPAddition = xpAddition;
        souls = xpAddition;
    }

    protected override void OnStart()
    {
        health.OnDead.Subscribe(Health_OnDead);
        souls = initXPAddition + 2 * (UpgradeMenu.Instance?.GetPlayerLevel() ?? 0);
    }

    private void Health_OnDead(object sender) => Experience.Instance?.AddXP(souls);
}
