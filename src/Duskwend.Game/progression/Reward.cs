namespace Duskwend.Game.Progression;

/// <summary>What finishing a quest is worth, a data record passed with the quest-complete event.</summary>
public sealed class Reward
{
    /// <summary>The souls the reward grants.</summary>
    public float xpGain = 20f;

    public float GetXPGain() => xpGain;
}
