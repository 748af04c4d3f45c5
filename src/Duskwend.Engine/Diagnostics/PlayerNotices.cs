namespace Duskwend.Engine.Diagnostics;

/// <summary>One short message for the player, with the real time (seconds since the world began) it was posted.</summary>
public readonly record struct PlayerNotice(string Text, double PostedAt);

/// <summary>
/// Messages the player should see once on screen (a settings file set aside, a cache thrown away):
/// the engine and the game post them, the program shows each for a few seconds. Each is also a log line
/// of its poster's own; this is only the on-screen half.
/// </summary>
public sealed class PlayerNotices
{
    private readonly List<PlayerNotice> posted = [];
    private readonly Timing.GameTime time;

    internal PlayerNotices(Timing.GameTime time) => this.time = time;

    /// <summary>How many notices were posted so far; they are never removed.</summary>
    public int Count => posted.Count;

    /// <summary>The notice posted i-th.</summary>
    public PlayerNotice this[int index] => posted[index];

    /// <summary>Posts a notice now; the same text twice in a row is shown once.</summary>
    public void Post(string text)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(text);
        if (posted.Count > 0 && posted[^1].Text == text)
        {
            return;
        }

        posted.Add(new PlayerNotice(text, time.UnscaledTime));
    }
}
