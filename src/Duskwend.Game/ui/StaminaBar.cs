/*
 * Fills an image from the hero's stamina pool, driven by the pool's change event rather than by
 * polling each frame.
 */
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.UI;
using Duskwend.Game.Core;

namespace Duskwend.Game.UI;

/// <summary>The hero's stamina bar; always shown.</summary>
public sealed class StaminaBar : Component, IContentCheck
{
    [Required]
    public UIImage? staminaImage;

    /// <summary>The pool shown; the hero's when empty.</summary>
    public Stamina? stamina;

    public void CheckContent(ContentCheck check)
    {
        if (stamina is null)
        {
            check.RequireInScene<Stamina>(nameof(stamina), "the stamina bar shows the hero's stamina: the scene needs an object tagged \"Player\" with a Stamina");
        }
    }

    /// <summary>
    /// A pool assigned in the scene wins over the tag lookup; if neither gives one, nothing is
    /// subscribed.
    /// </summary>
    protected override void OnCreate() => stamina ??= World.FindWithTag(PlayerUI.PlayerTag)?.GetComponent<Stamina>();

    protected override void OnStart() => stamina?.OnStaminaChanged.Subscribe(Stamina_OnStaminaChanged);

    private void Stamina_OnStaminaChanged(object sender)
    {
        if (staminaImage is not null)
        {
            // The handler is subscribed only through a non-null pool, hence the unchecked access.
            staminaImage.FillAmount = stamina!.StaminaNormalized();
        }
    }
}
