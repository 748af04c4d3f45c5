/*
 * Switches three status icons on and off from the hero's effect events. OnStart subscribes a start
 * and a finish handler for each effect, and from then on an icon changes here only when one of
 * those events fires; nothing is polled per frame.
 */
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Game.Player;

namespace Duskwend.Game.UI;

/// <summary>The status icons: each shows while its effect lasts on the hero.</summary>
[NeedsInScene(typeof(Player_States), "shows the hero's status effects")]
public sealed class EffectsUI : Component
{
    public SceneObject? burnIcon;

    public SceneObject? poisonIcon;

    public SceneObject? stunIcon;

    protected override void OnStart()
    {
        var states = Player_States.Instace;
        // Without the hero's states nothing is subscribed, so the icons stay as the scene left
        // them.
        if (states is null)
        {
            return;
        }

        states.OnBurn.Subscribe(Player_States_OnBurn);
        states.OnBurnFinished.Subscribe(Player_States_OnBurnFinished);
        states.OnPoisoned.Subscribe(Player_States_OnPoisoned);
        states.OnPoisonFinished.Subscribe(Player_States_OnPoisonFinished);
        states.OnStunStart.Subscribe(Player_States_OnStunStart);
        states.OnStunFinished.Subscribe(Player_States_OnStunFinished);
    }

    /// <summary>
    /// An icon left unassigned is skipped here and in the handlers below, so the other effects
    /// still show.
    /// </summary>
    private void Player_States_OnBurn(object sender) => burnIcon?.SetActive(true);

    private void Player_States_OnBurnFinished(object sender) => burnIcon?.SetActive(false);

    private void Player_States_OnPoisoned(object sender) => poisonIcon?.SetActive(true);

    private void Player_States_OnPoisonFinished(object sender) => poisonIcon?.SetActive(false);

    private void Player_States_OnStunStart(object sender) => stunIcon?.SetActive(true);

    private void Player_States_OnStunFinished(object sender) => stunIcon?.SetActive(false);
}
