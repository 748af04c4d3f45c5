using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Tweens;
using Duskwend.Engine.UI;
using Duskwend.Game.Progression;

namespace Duskwend.Game.UI;

/// <summary>
/// The HUD's souls: a gain is counted up (in 2.5 s at the default rate, whatever its size), a loss is
/// shown at once, and every change pulses the number.
/// </summary>
[NeedsInScene(typeof(Experience), "shows the hero's souls")]
public sealed class ExperienceCounter : Component
{
    /// <summary>The number shown.</summary>
    [Required]
    public UILabel? soulsText;

    /// <summary>Fraction of a change counted per second.</summary>
    public float animationTime = 0.4f;

    private float currentScore;
    private float desiredScore;
    private float cachedScore;
    private int shown = -1;

    /// <summary>The value on screen, counting towards the souls carried.</summary>
    public float CurrentScore => currentScore;

    /// <summary>Starts a new count from where the number stands.</summary>
    public void CountTo(int exp)
    {
        cachedScore = currentScore;
        desiredScore = exp;
        PulseIn();
    }

    /// <summary>Shows the value at once, as after the souls were left where the hero fell.</summary>
    public void SetTextDirectly(int _exp)
    {
        desiredScore = _exp;
        cachedScore = _exp;
        currentScore = _exp;
        Show();
        PulseIn();
    }

    public void PulseIn()
    {
        if (soulsText is not { } text)
        {
            return;
        }

        World.Tweens.KillOwnedBy(this);
        World.Tweens.Scale(text.Transform, new Vector3(1.25f), 0.5f).SetOwner(this).OnComplete(PulseOut);
    }

    public void PulseOut()
    {
        if (soulsText is { } text)
        {
            World.Tweens.Scale(text.Transform, Vector3.One, 0.5f).SetOwner(this);
        }
    }

    protected override void OnStart()
    {
        if (Experience.Instance is { } experience)
        {
            experience.OnExpChange.Subscribe(Experience_OnExpChange);
            SetTextDirectly(experience.ExperiencePoints);
        }
    }

    protected override void OnUpdate()
    {
        if (currentScore == desiredScore)
        {
            return;
        }

        currentScore += animationTime * World.Time.DeltaTime * (desiredScore - cachedScore);
        if (desiredScore <= currentScore)
        {
            currentScore = desiredScore;
        }

        Show();
    }

    private void Experience_OnExpChange(object sender, int exp) => CountTo(exp);

    private void Show()
    {
        // The text changes only when the whole number does, so a steady counter allocates nothing.
        var value = (int)MathF.Round(currentScore);
        if (value != shown && soulsText is not null)
        {
            shown = value;
            soulsText.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
