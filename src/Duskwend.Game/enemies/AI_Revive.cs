using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Game.Progression;

namespace Duskwend_AI;

/// <summary>
/// Sends a regular enemy back to its start point on every rest. Its health comes back through
/// <see cref="Duskwend.Game.Player.Revive"/>, its revive animation through its animation driver.
/// </summary>
[NeedsComponent(typeof(AI_Movement))]
[NeedsInScene(typeof(BonFireMenu), "returns the enemy on a rest")]
public sealed class AI_Revive : Component
{
    /// <summary>Where the enemy returns to; its own position before its first frame when empty.</summary>
    public Transform? spawnPlace;

    private AI_Movement movement = null!;

    private Vector3 warpPos;

    protected override void OnCreate() => movement = GetComponent<AI_Movement>()!;

    protected override void OnStart()
    {
        BonFireMenu.Instance?.OnSit.Subscribe(BonFireMenu_OnSit);
        warpPos = spawnPlace is not null ? spawnPlace.Position : Transform.Position;
    }

    private void BonFireMenu_OnSit(object sender) => movement.AgentWarp(warpPos);
}
