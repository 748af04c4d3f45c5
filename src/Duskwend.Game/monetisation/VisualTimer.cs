using Duskwend.Engine.Core;
using Duskwend.Engine.UI;

namespace Duskwend.Game.Monetisation;

/// <summary>Shows a time left as minutes and seconds, "mm:ss".</summary>
public sealed class VisualTimer : Component
{
    public UILabel? timeText;

    /// <summary>The longest time whose texts are kept ready (100 minutes).</summary>
    public const int MaxPreparedSeconds = 6000;

    private long shown = -1;
    private string[] prepared = [];

    /// <summary>Makes every text up to the time ready now, so a countdown over it allocates nothing while it runs.</summary>
    public void Prepare(float longestTime)
    {
        var count = (int)Math.Min(WholeSeconds(longestTime), MaxPreparedSeconds) + 1;
        if (count <= prepared.Length)
        {
            return;
        }

        var texts = new string[count];
        for (var i = 0; i < count; i++)
        {
            texts[i] = Format(i);
        }

        prepared = texts;
    }

    /// <summary>
    /// Shows the time: below zero as 0, above it rounded up to the next whole second (so the last second
    /// reads 00:01, not 00:00). The text changes only when the second does.
    /// </summary>
    public void DisplayTime(float timeToDisplay)
    {
        var whole = WholeSeconds(timeToDisplay);
        if (whole == shown || timeText is null)
        {
            return;
        }

        shown = whole;
        timeText.Text = whole < prepared.Length ? prepared[whole] : Format(whole);
    }

    /// <summary>The whole seconds a time shows as.</summary>
    public static long WholeSeconds(float timeToDisplay)
    {
        if (!(timeToDisplay > 0f))
        {
            return 0;
        }

        var t = (double)timeToDisplay + 1.0;
        return (long)Math.Floor(t / 60.0) * 60 + (long)Math.Floor(t % 60.0);
    }

    /// <summary>"mm:ss" of whole seconds.</summary>
    public static string Format(long wholeSeconds) => $"{wholeSeconds / 60:00}:{wholeSeconds % 60:00}";
}
