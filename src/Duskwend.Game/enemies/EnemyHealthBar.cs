using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Effects;
using Duskwend.Game.Core;

namespace Duskwend.Game.Enemies;

/// <summary>
/// An enemy's bar over its head: hidden until the enemy is first hurt (a whole enemy needs no bar, and a
/// room of full bars hides the fight), then its fill follows the health. It goes with the enemy's death
/// and stays hidden when a rest brings the enemy back whole.
/// </summary>
[NeedsComponent(typeof(WorldBar))]
public sealed class EnemyHealthBar : Component
{
    /// <summary>The health shown; the nearest one up the hierarchy when empty.</summary>
    public Health? health;

    private WorldBar bar = null!;

    /// <summary>True while the bar is drawn.</summary>
    public bool Shown => bar.visible;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        bar = GetComponent<WorldBar>()!;
        health ??= Object.GetComponentInParent<Health>(includeInactive: true);
        bar.visible = false;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (health is null)
        {
            return;
        }

        health.OnDamaged.Subscribe(Health_OnDamaged);
        health.OnHealed.Subscribe(Health_OnHealed);
        health.OnDead.Subscribe(Health_OnDead);
        health.OnRevived.Subscribe(Health_OnRevived);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (health is null)
        {
            return;
        }

        health.OnDamaged.Unsubscribe(Health_OnDamaged);
        health.OnHealed.Unsubscribe(Health_OnHealed);
        health.OnDead.Unsubscribe(Health_OnDead);
        health.OnRevived.Unsubscribe(Health_OnRevived);
    }

    private void Health_OnDamaged(object sender, bool passiveDamage)
    {
        bar.Fill = health!.HealthNormalized();
        bar.visible = !health.IsDead();
    }

    private void Health_OnHealed(object sender) => bar.Fill = health!.HealthNormalized();

    private void Health_OnDead(object sender) => bar.visible = false;

    private void Health_OnRevived(object sender)
    {
        bar.Fill = health!.HealthNormalized();
        bar.visible = false;
    }
}
