using System.Numerics;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.UI;
using Duskwend.Game.Core;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Player;

/// <summary>
/// Seats the hero at the bonfire of a rest: healed without a sound, at its spawn place, facing the fire;
/// where the level has no bonfire he wakes where he first stood.
/// </summary>
[NeedsComponent(typeof(CharacterLocomotion))]
[NeedsComponent(typeof(Health))]
[NeedsInScene(typeof(BonFireMenu), "sits the hero down on a rest")]
public sealed class SitNearBonFire : Component
{
    public const string SitParameter = "Sit_BonFire";

    private static readonly int SitDownAnimationHash = Animator.StringToHash(SitParameter);

    /// <summary>The hero's health bar, hidden while he sits.</summary>
    public CanvasGroup? healthBarGroup;

    /// <summary>The hero's visual model, turned to the fire.</summary>
    public Transform? visual;

    private CharacterLocomotion characterLocomotion = null!;
    private Health health = null!;
    private Vector3 levelStart;

    protected override void OnCreate()
    {
        characterLocomotion = GetComponent<CharacterLocomotion>()!;
        health = GetComponent<Health>()!;
        visual ??= Transform.FindDeep("PlayerVIsual");
    }

    protected override void OnStart()
    {
        // The bar's group is the one its fill sits in, above the bar itself; the HUD is surely there by now.
        healthBarGroup ??= World.FindObjectOfType<UI.HealthBar>(includeInactive: true)?.Object.GetComponentInParent<CanvasGroup>(includeInactive: true);
        levelStart = Transform.Position;
        if (BonFireMenu.Instance is { } menu)
        {
            menu.OnSit.Subscribe(BonFireMenu_OnSit);
            menu.OnStandUp.Subscribe(BonFireMenu_OnStandUp);
        }
    }

    private void BonFireMenu_OnSit(object sender)
    {
        health.Heal(health.GetMaxHealth(), muteAudio: true);
        var animation = AnimationPlayer.Instance;
        animation?.SetLayerWeight(1, 0);
        animation?.SetBool(SitDownAnimationHash, true);

        // The spawn place's own height, not the hero's: he may rise from a death on another floor of the
        // level, and his old height would put him inside the floor or in the air, where he sits unmoving.
        var fire = (sender as BonFireMenu)?.GetLastInteractedBonfire();
        characterLocomotion.MoveToPosition(fire?.GetSpawnPlace().Position ?? levelStart);

        // Seated, he neither walks nor falls: he gets up only through the menu.
        characterLocomotion.Enabled = false;
        if (visual is not null && fire is not null)
        {
            var toFire = fire.Transform.Position - visual.Position;
            toFire.Y = 0f;
            if (toFire.LengthSquared() > 1e-6f)
            {
                visual.Rotation = Engine.Mathematics.Mathx.LookRotation(Vector3.Normalize(toFire));
            }
        }

        CanvasGroupToggle.Set(healthBarGroup, false);
    }

    private void BonFireMenu_OnStandUp(object sender)
    {
        AnimationPlayer.Instance?.SetBool(SitDownAnimationHash, false);
        characterLocomotion.Enabled = true;
        CanvasGroupToggle.Set(healthBarGroup, true);
    }
}
