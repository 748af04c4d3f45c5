/*
 * Gathers the hero's components in one place and forwards button presses to them. OnCreate finds
 * the attack first and takes the other components from the attack's object. Each operation then
 * passes its call to one component and does nothing when that component is missing.
 */
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Game.Core;
using Duskwend.Game.Player;

namespace Duskwend.Game.UI;

/// <summary>
/// The HUD's hub: every on-screen button calls one of its operations, whatever device pressed it, and
/// the menus reach the hero's health, attack and stamina through it.
/// </summary>
public sealed class PlayerUI : Component, IContentCheck
{
    public const string PlayerTag = "Player";

    /// <summary>The hero's attack; the one on the object tagged "Player" when empty. The rest come from its object.</summary>
    public Attack? attack;

    public CharacterLocomotion? characterLocomotion;

    public PlayerTargetLock? playerTargetLock;

    public Player_BlockAttacks? blockAttacks;

    public UseItem? useItem;

    public Health? playerHealth;

    public InteractionLogic_Player? playerInteractionWithObject;

    public Stamina? stamina;

    public void CheckContent(ContentCheck check)
    {
        // An attack assigned by hand needs no tagged hero, so the scene is checked only when the
        // field is empty.
        if (attack is null)
        {
            check.RequireInScene<Attack>(nameof(attack), "the HUD drives the hero: the scene needs an object tagged \"Player\" with an Attack");
        }
    }

    public void PlayMeleeAnimation() => attack?.AttackAction();

    public void Roll() => characterLocomotion?.Roll();

    public void TargetChange() => playerTargetLock?.TargetButton();

    public void UnnasignTarget() => playerTargetLock?.ManualTurnOff();

    public void UseQuickItem() => useItem?.UseQuickItem();

    public void InteractWithObject() => playerInteractionWithObject?.Interact();

    /// <summary>
    /// Player_BlockAttack_Button calls blockAttacks directly, so a change made here does not reach
    /// that button.
    /// </summary>
    public void SetAttackBlockedVar(bool value) => blockAttacks?.SetAttackBlockedVar(value);

    /// <summary>
    /// This getter and the two below return null when the component was not found, so callers must
    /// check.
    /// </summary>
    public Health? GetPlayerHealth() => playerHealth;

    public Attack? GetPlayerAttack() => attack;

    public Stamina? GetPlayerStamina() => stamina;

    protected override void OnCreate()
    {
        attack ??= World.FindWithTag(PlayerTag)?.GetComponent<Attack>();
        // Leaving here skips the lookups below: without an attack there is no hero object to
        // search, and the other fields keep whatever they were assigned.
        if (attack is null)
        {
            Log.Warning($"{Object.Path}: no object tagged \"{PlayerTag}\" with an Attack; the HUD's buttons do nothing");
            return;
        }

        var hero = attack.Object;
        // Each lookup fills only an empty field, so a component assigned by hand wins even if it
        // sits on another object.
        characterLocomotion ??= hero.GetComponent<CharacterLocomotion>();
        playerTargetLock ??= hero.GetComponent<PlayerTargetLock>();
        blockAttacks ??= hero.GetComponent<Player_BlockAttacks>();
        useItem ??= hero.GetComponent<UseItem>();
        playerHealth ??= hero.GetComponent<Health>();
        playerInteractionWithObject ??= hero.GetComponent<InteractionLogic_Player>();
        stamina ??= hero.GetComponent<Stamina>();
    }
}
