namespace Duskwend.Game.Story;

/// <summary>How the village's reservoir ended up: destroyed, or mended (also the state before any choice).</summary>
public enum EvilWon
{
    True = 0,
    False = 1,
}
