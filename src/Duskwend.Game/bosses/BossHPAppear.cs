using Duskwend.Engine.Core;

namespace Duskwend_AI;

/// <summary>
/// The one boss health bar of the HUD: a short fill-up intro, then it activates the boss and follows its
/// health until the boss dies or the hero rests.
/// </summary>
public sealed class BossHPAppear : Component
{
    /// <summary>Shows the intro bar for <paramref name="_boss"/>; when it has filled, the fight starts.</summary>
    public void TurnOnTheUI(Boss _boss) => _boss.Activate();

    /// <summary>Hides both bars.</summary>
    public void TurnOffTheUI()
    {
    }
}
