using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;

namespace Duskwend.Game.Story;

/// <summary>
/// The village's way out: once the reservoir's choice is made, the hero's leaving sends the winners after
/// the losers, and after a betrayal the guards after the hero too.
/// </summary>
public sealed class OnVillageExitTrigger : Component
{
    public const string PlayerTag = "Player";

    [Required]
    public Village_Reservoir? village_Reservoir;

    /// <summary>The village was mended: the guards go for the attackers.</summary>
    public void GoodWonLogic()
    {
        if (village_Reservoir is { } reservoir && Village_Reservoir.FirstPosition(reservoir.ActiveEnemyArray) is { } attackers)
        {
            Village_Reservoir.SendAll(reservoir.ActiveGuardArray, attackers);
        }
    }

    /// <summary>The village was betrayed: the attackers go for the guards, and the guards for the hero.</summary>
    public void EvilWonLogic()
    {
        if (village_Reservoir is not { } reservoir)
        {
            return;
        }

        if (Village_Reservoir.FirstPosition(reservoir.ActiveGuardArray) is { } guards)
        {
            foreach (var attacker in reservoir.ActiveEnemyArray)
            {
                if (attacker is { ActiveInHierarchy: true })
                {
                    Log.Info($"{attacker.Name} should move towards guards");
                }
            }

            Village_Reservoir.SendAll(reservoir.ActiveEnemyArray, guards);
        }

        if (reservoir.Player is { } hero)
        {
            Village_Reservoir.SendAll(reservoir.ActiveGuardArray, hero.Position);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(PlayerTag) || village_Reservoir is not { CompletedTheQuest: true } reservoir)
        {
            return;
        }

        if (reservoir.EvilEnum == EvilWon.False)
        {
            GoodWonLogic();
        }
        else
        {
            EvilWonLogic();
        }
    }
}
