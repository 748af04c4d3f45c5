using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Tweens;
using Duskwend.Engine.UI;

namespace Duskwend.Game.UI;

/// <summary>
/// The HUD's expanding pause button: each press unfolds the pause and statistics buttons out of it, or folds
/// them back in and hides them when they arrive.
/// </summary>
public sealed class PauseButton : Component
{
    public CanvasGroup? buttonPause;

    public CanvasGroup? buttonStats;

    public UIRect? transformToMoveOne;

    public UIRect? transformToMoveTwo;

    /// <summary>The folded position of both buttons.</summary>
    public Vector2 upMove;

    /// <summary>The pause button's unfolded position.</summary>
    public Vector2 downDownMoveButtonOne;

    /// <summary>The statistics button's unfolded position.</summary>
    public Vector2 downMoveButtonTwo;

    /// <summary>Seconds a slide takes.</summary>
    public float animTime = 0.3f;

    public UIImage? upButtonImage;

    /// <summary>The main button's look while unfolded.</summary>
    public Sprite? selected;

    /// <summary>The main button's look while folded.</summary>
    public Sprite? unselected;

    private bool moveUp = true;
    private Tween? tweenOne;
    private Tween? tweenTwo;

    /// <summary>True while the two buttons are out (or sliding out).</summary>
    public bool IsUnfolded => !moveUp;

    /// <summary>Unfolds or folds, alternating on each press.</summary>
    public void ButtonAnim()
    {
        var unfold = moveUp;
        moveUp = !moveUp;
        if (upButtonImage is not null)
        {
            upButtonImage.sprite = unfold ? selected : unselected;
        }

        if (unfold)
        {
            CanvasGroupToggle.Set(buttonPause, true);
            CanvasGroupToggle.Set(buttonStats, true);
        }

        Slide(ref tweenOne, transformToMoveOne, unfold ? downDownMoveButtonOne : upMove, unfold ? null : buttonPause);
        Slide(ref tweenTwo, transformToMoveTwo, unfold ? downMoveButtonTwo : upMove, unfold ? null : buttonStats);
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        // Folded at the start: the buttons sit inside the main one, hidden.
        Place(transformToMoveOne, upMove);
        Place(transformToMoveTwo, upMove);
        CanvasGroupToggle.Set(buttonPause, false);
        CanvasGroupToggle.Set(buttonStats, false);
    }

    private void Slide(ref Tween? tween, UIRect? frame, Vector2 to, CanvasGroup? hideAtEnd)
    {
        tween?.Kill();
        tween = null;
        if (frame is null)
        {
            CanvasGroupToggle.Set(hideAtEnd, false);
            return;
        }

        var from = frame.anchoredPosition;

        // Real time: the slide is the interface's, not the game's, and finishes whatever the time scale.
        tween = World.Tweens.Value(0f, 1f, animTime, t => frame.anchoredPosition = Vector2.Lerp(from, to, t))
            .SetRealTime()
            .SetOwner(frame.Transform);
        if (hideAtEnd is not null)
        {
            tween.OnComplete(() => CanvasGroupToggle.Set(hideAtEnd, false));
        }
    }

    private static void Place(UIRect? frame, Vector2 at)
    {
        if (frame is not null)
        {
            frame.anchoredPosition = at;
        }
    }
}
