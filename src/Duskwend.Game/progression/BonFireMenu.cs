using Duskwend.Engine.Core;
using Duskwend.Engine.Events;

namespace Duskwend.Game.Progression;

/// <summary>
/// The level's bonfire menu and the world's event hub: the rest event (<see cref="OnSit"/>) resets every
/// enemy, boss, trap, pickup, boost and shop; the stand-up event follows when the hero gets up.
/// </summary>
public sealed class BonFireMenu : Component
{
    /// <summary>The hub of the running world's level; the most recently created menu holds it.</summary>
    public static BonFireMenu? Instance => World.Running?.Services.Get<BonFireMenu>();

    /// <summary>The on-screen bonfire button, shown by activating its object.</summary>
    public SceneObject? bonfireInteractionButton;

    /// <summary>The rest event.</summary>
    public readonly GameEvent OnSit = new();

    /// <summary>The stand-up event.</summary>
    public readonly GameEvent OnStandUp = new();

    public void SetBonFireButton(bool value) => bonfireInteractionButton?.SetActive(value);

    /// <summary>The hero sits down at a bonfire: the world resets.</summary>
    public void FireInteract() => OnSit.Raise(this);

    /// <summary>The hero gets up from the bonfire.</summary>
    public void StandUp() => OnStandUp.Raise(this);

    protected override void OnCreate() => World.Services.Register(this);
}
