namespace Duskwend.Bot;

/// <summary>How a scripted fight went.</summary>
public sealed class FightRecord
{
    /// <summary>Game seconds from the fighter's first step to the end of the fight (or to now, while it runs).</summary>
    public float GameSeconds { get; internal set; }

    /// <summary>Blows that took health from the hero; burns, poison and other ticks are not counted.</summary>
    public int HitsTaken { get; internal set; }

    /// <summary>Times the hero fell.</summary>
    public int HeroDeaths { get; internal set; }

    /// <summary>Rolls the fighter started.</summary>
    public int Rolls { get; internal set; }

    /// <summary>Potions the fighter drank.</summary>
    public int Heals { get; internal set; }

    /// <summary>Swings the fighter started.</summary>
    public int Swings { get; internal set; }

    /// <summary>The foe fell (for a boss fight: the boss).</summary>
    public bool Won { get; internal set; }

    /// <summary>The fight ended without a win: the hero fell or the time ran out.</summary>
    public bool Lost { get; internal set; }

    /// <inheritdoc />
    public override string ToString() =>
        $"{(Won ? "won" : Lost ? "lost" : "running")} after {GameSeconds:0.0} s: {HitsTaken} hits taken, {HeroDeaths} deaths, {Swings} swings, {Rolls} rolls, {Heals} potions";
}
