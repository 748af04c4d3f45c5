using Duskwend.Engine.Content;
using Duskwend.Engine.UI;
using Duskwend.Game.Player;

namespace Duskwend.Game.UI;

/// <summary>Hides the main controls while the hero uses a world object and brings them back when he is done.</summary>
public sealed class InteractionWithObjectsUI : Engine.Core.Component, IContentCheck
{
    /// <summary>The HUD's hub; the one in the scene when empty.</summary>
    public PlayerUI? playerUI;

    /// <summary>The main controls.</summary>
    [Required]
    public CanvasGroup? mainCanvas;

    private InteractionLogic_Player? playerInteraction;

    public void CheckContent(ContentCheck check)
    {
        if (playerUI is null)
        {
            check.RequireInScene<PlayerUI>(nameof(playerUI), "the controls hide during the hero's interactions: the scene needs a PlayerUI");
        }
    }

    protected override void OnCreate() => playerUI ??= World.FindObjectOfType<PlayerUI>(includeInactive: true);

    protected override void OnStart()
    {
        // Looked up here, not at creation: the hub finds the hero at its own creation, which may come later.
        playerInteraction = playerUI?.attack?.GetComponent<InteractionLogic_Player>();
        if (playerInteraction is null)
        {
            Log.Warning($"{Object.Path}: the hero has no InteractionLogic_Player; the controls never hide for an interaction");
            return;
        }

        playerInteraction.InteractionStart.Subscribe(InteractionLogic_Player_InteractionStart);
        playerInteraction.InteractionEnd.Subscribe(InteractionLogic_Player_InteractionEnd);
    }

    private void InteractionLogic_Player_InteractionStart(object sender) => CanvasGroupToggle.Set(mainCanvas, false);

    private void InteractionLogic_Player_InteractionEnd(object sender) => CanvasGroupToggle.Set(mainCanvas, true);
}
