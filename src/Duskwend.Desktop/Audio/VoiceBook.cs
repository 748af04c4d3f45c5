namespace Duskwend.Desktop.Audio;

/// <summary>
/// Which copy of a clip's sound each voice plays on. A clip has one sound and grows aliases (copies that
/// share its samples) when voices overlap, up to a limit; past it, the voice that started first is cut off.
/// Pure bookkeeping, so the rules are tested without a sound device.
/// </summary>
internal sealed class VoiceBook
{
    private readonly int limit;
    private readonly List<Slot> slots = [];
    private long started;

    public VoiceBook(int limit)
    {
        this.limit = Math.Max(1, limit);
    }

    /// <summary>Copies made so far (the first is the clip's own sound).</summary>
    public int SlotCount => slots.Count;

    /// <summary>
    /// A copy for a starting voice: a free one, else a new one (when grown is set, the caller makes the
    /// alias), else the copy of the oldest voice, whose id comes back in stolen (else -1).
    /// </summary>
    public int Acquire(int voiceId, out bool grown, out int stolen)
    {
        grown = false;
        stolen = -1;
        var oldest = -1;
        for (var i = 0; i < slots.Count; i++)
        {
            if (slots[i].Voice < 0)
            {
                slots[i] = new Slot(voiceId, ++started);
                return i;
            }

            if (oldest < 0 || slots[i].Started < slots[oldest].Started)
            {
                oldest = i;
            }
        }

        if (slots.Count < limit)
        {
            slots.Add(new Slot(voiceId, ++started));
            grown = true;
            return slots.Count - 1;
        }

        stolen = slots[oldest].Voice;
        slots[oldest] = new Slot(voiceId, ++started);
        return oldest;
    }

    /// <summary>Frees a copy if the voice still holds it (a stolen copy belongs to its new voice).</summary>
    public void Release(int slot, int voiceId)
    {
        if (slot >= 0 && slot < slots.Count && slots[slot].Voice == voiceId)
        {
            slots[slot] = new Slot(-1, 0);
        }
    }

    /// <summary>The voice on a copy, or -1.</summary>
    public int VoiceOn(int slot) => slot >= 0 && slot < slots.Count ? slots[slot].Voice : -1;

    private readonly record struct Slot(int Voice, long Started);
}

/// <summary>The engine's mix in the device's terms.</summary>
internal static class AudioMix
{
    /// <summary>
    /// The engine's pan (-1 left, 0 centre, 1 right) as raylib 5.5 takes it: 0..1 with 0.5 the centre, and its
    /// mixer weights the left channel by the value, so full left is 1.
    /// </summary>
    public static float ToDevicePan(float pan) => float.IsFinite(pan) ? 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f) : 0.5f;

    /// <summary>A volume the device accepts: 0..1 (the engine's master and source volumes may exceed 1).</summary>
    public static float ToDeviceVolume(float volume) => float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;

    /// <summary>A pitch the device plays: a speed-up or slow-down of at most 4 times.</summary>
    public static float ToDevicePitch(float pitch) => float.IsFinite(pitch) && pitch > 0f ? Math.Clamp(pitch, 0.25f, 4f) : 1f;
}

/// <summary>
/// Reads a clip round and round into a stream's buffers, so music loops without the gap a restarted
/// sound would leave.
/// </summary>
internal struct LoopCursor
{
    /// <summary>The next frame to read.</summary>
    public int Frame;

    /// <summary>Fills destination (whole frames, interleaved as the clip) from the clip, wrapping at its end.</summary>
    public void Fill(Span<short> destination, ReadOnlySpan<short> samples, int channels)
    {
        var frames = samples.Length / channels;
        if (frames == 0)
        {
            destination.Clear();
            return;
        }

        Frame %= frames;
        var written = 0;
        while (written < destination.Length)
        {
            var run = Math.Min(destination.Length - written, (frames - Frame) * channels);
            samples.Slice(Frame * channels, run).CopyTo(destination[written..]);
            written += run;
            Frame = (Frame + run / channels) % frames;
        }
    }
}
