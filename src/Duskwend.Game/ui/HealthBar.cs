/*
 * Draws the hero's health as an image fill that moves on events, not every frame. OnCreate finds
 * the health and the canvas group round the image, then OnStart subscribes and hides the group.
 * Damage, healing and revival all end in Refresh, which sets the fill and reveals the bar.
 */
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.UI;
using Duskwend.Game.Core;

namespace Duskwend.Game.UI;

/// <summary>The hero's health bar: hidden until his health first changes, then the fill follows it.</summary>
public sealed class HealthBar : Component, IContentCheck
{
    /// <summary>The health shown; the hero's when empty.</summary>
    public Health? health;

    [Required]
    public UIImage? healthBarImage;

    private CanvasGroup? theHealthCG;

    public void CheckContent(ContentCheck check)
    {
        if (health is null)
        {
            check.RequireInScene<Health>(nameof(health), "the health bar shows the hero's health: the scene needs an object tagged \"Player\" with a Health");
        }
    }

    protected override void OnCreate()
    {
        health ??= World.FindWithTag(PlayerUI.PlayerTag)?.GetComponent<Health>();
        // Inactive objects count in the search, so a group that starts switched off is still
        // found.
        theHealthCG = healthBarImage?.Object.GetComponentInParent<CanvasGroup>(includeInactive: true);
    }

    protected override void OnStart()
    {
        if (health is not null)
        {
            health.OnDamaged.Subscribe(Health_OnDamaged);
            health.OnHealed.Subscribe(Health_OnHealed);
            health.OnRevived.Subscribe(Health_OnRevived);
        }

        CanvasGroupToggle.Set(theHealthCG, false);
    }

    private void Health_OnDamaged(object sender, bool passiveDamage) => Refresh();

    private void Health_OnHealed(object sender) => Refresh();

    private void Health_OnRevived(object sender) => Refresh();

    /// <summary>
    /// Reached only through handlers that OnStart subscribes when health is set, hence the
    /// null-forgiving access below.
    /// </summary>
    private void Refresh()
    {
        if (healthBarImage is not null)
        {
            healthBarImage.FillAmount = health!.HealthNormalized();
        }

        // Acts only at an alpha of exactly 0, so a bar already showing is not switched on again.
        if (theHealthCG is not null && theHealthCG.alpha == 0f)
        {
            CanvasGroupToggle.Set(theHealthCG, true);
        }
    }
}
