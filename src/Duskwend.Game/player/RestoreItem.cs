namespace Duskwend.Game.Player;

/// <summary>What a refill point fills on the hero: his heal potion.</summary>
public sealed class RestoreItem : Engine.Core.Component
{
    /// <summary>The potion to refill; the one on this object when empty.</summary>
    public HealPotion? healPotion;

    public bool HasMaxHealPotions() => healPotion is null || healPotion.HasMaxAmount();

    public void RestoreHealPotion() => healPotion?.RestoreCount();

    protected override void OnCreate() => healPotion ??= GetComponent<HealPotion>();
}
