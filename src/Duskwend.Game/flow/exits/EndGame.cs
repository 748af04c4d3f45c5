using Duskwend.Engine.Core;
using Duskwend.Engine.Events;
using Duskwend.Game.Core;

namespace Duskwend.Game.Flow;

/// <summary>Counts the level's kills and the hero's deaths: every death of the hero is a death, every other one a kill.</summary>
public sealed class EndGame : Component
{
    /// <summary>The hero's health; the one on the object tagged "Player" when empty.</summary>
    public Health? health;

    private int kills;
    private int deaths;

    /// <summary>Raised after each change of the counts.</summary>
    public readonly GameEvent OnNumbersChange = new();

    public Health? PlayerHealth => health;

    public int Kills => kills;

    public int Deaths => deaths;

    protected override void OnCreate() => health ??= World.FindWithTag("Player")?.GetComponent<Health>();

    // Owned by this component: once the level's scene ends, the run-wide death event no longer calls it.
    protected override void OnStart() => Health.OnAnyDeath.Subscribe(this, OnAnyDeath);

    private void OnAnyDeath(object sender)
    {
        if (health is not null && ReferenceEquals(sender, health))
        {
            deaths++;
        }
        else
        {
            kills++;
        }

        OnNumbersChange.Raise(this);
    }
}
