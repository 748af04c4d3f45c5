namespace Duskwend.Desktop.Rendering.Gpu;

/// <summary>
/// Tells when a value seen once a frame has stopped changing: worth building something for it (a specialised
/// program) only once it has held for a number of frames, so a value that is being animated costs no rebuilds.
/// The very first value counts as settled at once: it is the scene's as loaded, and building for it then folds
/// the cost into the first frame's, which pays for every program's first use anyway.
/// </summary>
internal sealed class SettledValue<T>(int frames)
    where T : struct, IEquatable<T>
{
    private T last;
    private int held;
    private bool seen;

    /// <summary>Frames a value must hold before it counts as settled.</summary>
    public int Frames { get; } = Math.Max(1, frames);

    /// <summary>
    /// Records this frame's value; true for the first value ever, and on the frame a later one has held for
    /// <see cref="Frames"/> frames in a row.
    /// </summary>
    public bool Observe(in T value)
    {
        if (!seen)
        {
            seen = true;
            last = value;
            held = Frames;
            return true;
        }

        if (!value.Equals(last))
        {
            last = value;
            held = 1;
        }
        else if (held < int.MaxValue)
        {
            held++;
        }

        return held == Frames;
    }
}
