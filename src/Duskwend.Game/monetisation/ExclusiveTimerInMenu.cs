/*
 * Holds the full time until Activate is called, then lowers it by each frame's delta and hands it
 * to the visual timer.
 */
using Duskwend.Engine.Core;

namespace Duskwend.Game.Monetisation;

/// <summary>A countdown shown in a menu once a control activates it.</summary>
public sealed class ExclusiveTimerInMenu : Component
{
    /// <summary>Seconds the countdown starts from.</summary>
    public float time = 300f;

    public VisualTimer? visualTimer;

    private float left;

    public bool activated { get; private set; }

    public void Activate() => activated = true;

    protected override void OnCreate()
    {
        visualTimer ??= GetComponent<VisualTimer>();
        // Copied once here, so a later change to time does not move the countdown.
        left = time;
    }

    protected override void OnUpdate()
    {
        if (!activated)
        {
            return;
        }

        if (left > 0f)
        {
            left -= Time.DeltaTime;
            visualTimer?.DisplayTime(left);
        }
        else
        {
            // The last subtraction can overshoot, as 0.01 less 0.02 does, so later updates show
            // exactly zero.
            visualTimer?.DisplayTime(0f);
        }
    }
}
