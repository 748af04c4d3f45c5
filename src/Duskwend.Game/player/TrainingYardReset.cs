using System.Collections;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Routines;
using Duskwend.Game.Core;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Player;

/// <summary>
/// The training yard has no bonfire to return to: a fallen hero lies still for a moment, then the yard
/// rests (he and the posts get up, every effect ends) and he stands again.
/// </summary>
[NeedsInScene(typeof(BonFireMenu), "resets the yard through the rest event")]
public sealed class TrainingYardReset : Component
{
    /// <summary>Seconds the hero lies before the yard resets.</summary>
    public float delay = 3f;

    /// <summary>Seconds between the rest and standing up.</summary>
    public float standUpDelay = 0.5f;

    private Health? hero;
    private CharacterLocomotion? locomotion;

    protected override void OnStart()
    {
        var player = World.FindWithTag("Player");
        hero = player?.GetComponent<Health>();
        locomotion = player?.GetComponent<CharacterLocomotion>();
        if (hero is null)
        {
            Log.Warning($"{Object.Path}: no object tagged \"Player\" with a Health; the yard never resets");
            return;
        }

        hero.OnDead.Subscribe(Health_OnDead);
    }

    private void Health_OnDead(object sender)
    {
        // The dead do not walk.
        locomotion?.SetOverrideTheMovement(true);
        StartRoutine(ReviveWithDelay());
    }

    private IEnumerator ReviveWithDelay()
    {
        yield return Wait.Seconds(delay);
        BonFireMenu.Instance?.FireInteract();
        yield return Wait.Seconds(standUpDelay);
        locomotion?.SetOverrideTheMovement(false);
        BonFireMenu.Instance?.StandUp();
    }
}
