/*
 * Decodes a replay in two layers: ReplayReader turns the bytes at Position into checked values,
 * and ReplayCursor turns those values into records and the input state they add up to.
 * ReplayRecording.Read walks a cursor to the end mark to check a file and collect its names;
 * ReplayPlayer walks another from the body start, using NextIsFrame to see whether hashes come
 * before the next frame and Next to consume a record. Frames hold only what changed, so records
 * must be read in order from the first one.
 */
using System.Buffers.Binary;
using System.Numerics;
using Duskwend.Engine.Input;

namespace Duskwend.Engine.Replays;

/// <summary>Bounded little-endian reads over a replay's bytes: running off the end or a wild count is a clear refusal.</summary>
internal sealed class ReplayReader(byte[] bytes, string file)
{
    public int Position { get; set; }

    /// <summary>The frame being read, for messages (-1 in the header).</summary>
    public long Frame { get; set; } = -1;

    /// <summary>
    /// Only builds the exception; the caller must throw it. The byte it reports is the current
    /// Position, which is usually just past the value that was refused.
    /// </summary>
    public ReplayFileException Broken(string what) =>
        new($"{file}: broken at byte {Position}{Where()}: {what}.");

    public byte Byte(string what)
    {
        Need(1, what);
        return bytes[Position++];
    }

    /// <summary>The next byte without reading it, or -1 at the end.</summary>
    public int Peek() => Position < bytes.Length ? bytes[Position] : -1;

    public int Int(string what)
    {
        Need(4, what);
        var value = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(Position));
        Position += 4;
        return value;
    }

    public float Float(string what)
    {
        Need(4, what);
        var value = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(Position));
        Position += 4;
        return value;
    }

    public double Double(string what)
    {
        Need(8, what);
        var value = BinaryPrimitives.ReadDoubleLittleEndian(bytes.AsSpan(Position));
        Position += 8;
        return value;
    }

    public ulong ULong(string what)
    {
        Need(8, what);
        var value = BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(Position));
        Position += 8;
        return value;
    }

    /// <summary>A 7-bit encoded count or id, at most <paramref name="max"/>.</summary>
    public int Count(string what, int max = 1 << 20) => (int)Long(what, max);

    /// <summary>A 7-bit encoded non-negative number, at most <paramref name="max"/>.</summary>
    public long Long(string what, long max = long.MaxValue)
    {
        // Each byte gives seven bits, lowest group first, and its high bit says another follows.
        // The bytes AC 02 give 0x2C (44), then 2 shifted left by 7 (256), together 300.
        ulong value = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = Byte(what);
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                // Compared unsigned, so a value above long.MaxValue is refused here instead of
                // turning negative in the cast below.
                if (value > (ulong)max)
                {
                    throw Broken($"{what} {value} is out of range (at most {max})");
                }

                return (long)value;
            }
        }

        // Reached when ten bytes in a row (shifts 0 to 63) all announced another one.
        throw Broken($"{what} is not a number");
    }

    public string Text(string what)
    {
        // The length counts encoded bytes, not characters, hence the factor of four: UTF-8 spends
        // up to four bytes on a character.
        var length = Count(what + " length", ReplayFormat.MaxText * 4);
        Need(length, what);
        try
        {
            // The second argument makes invalid bytes throw; by default they would decode to
            // replacement characters and pass unnoticed. Position moves only after decoding, so
            // the error points at the start of the text.
            var text = new System.Text.UTF8Encoding(false, true).GetString(bytes, Position, length);
            Position += length;
            return text;
        }
        catch (System.Text.DecoderFallbackException)
        {
            throw Broken($"{what} is not text");
        }
    }

    public byte[] Bytes(int length, string what)
    {
        Need(length, what);
        var copy = bytes.AsSpan(Position, length).ToArray();
        Position += length;
        return copy;
    }

    public bool AtEnd => Position >= bytes.Length;

    private void Need(int count, string what)
    {
        // Subtracting keeps a huge count from overflowing, as Position + count could.
        if (count > bytes.Length - Position)
        {
            throw new ReplayFileException($"{file}: cut short at byte {bytes.Length}{Where()} while reading the {what}: the recording has no end mark.");
        }
    }

    /// <summary>
    /// Frame holds the number of frames already completed, so the one being read is one higher: 0
    /// is shown as frame 1.
    /// </summary>
    private string Where() => Frame >= 0 ? $" (frame {Frame + 1})" : " (header)";
}

/// <summary>
/// Walks a replay's records and keeps the input as it stands after the last frame read, by the file's ids.
/// The same walk checks a file when it is loaded and feeds a world when it plays, allocation-free per frame.
/// </summary>
internal sealed class ReplayCursor(ReplayReader reader, List<string>? collectNames)
{
    /// <summary>
    /// The kinds of record Next stops at. Names and rebind answers are absorbed on the way and show
    /// up only in the cursor's state.
    /// </summary>
    public enum Record
    {
        Frame,
        Hash,
        End,
    }

    /// <summary>
    /// Both arrays are indexed by file id and grow together in ReadName, so each has at least
    /// NameCount entries. An entry stays zero until a frame changes it.
    /// </summary>
    private byte[] buttons = new byte[32];
    private float[] axes = new float[32];

    /// <summary>Frames read so far.</summary>
    public long Frames { get; private set; }

    /// <summary>How many ids the file has named so far.</summary>
    public int NameCount { get; private set; }

    /// <summary>
    /// NaN means no frame time has been read yet. Afterwards a frame without one keeps the time of
    /// the frame before.
    /// </summary>
    public float Delta { get; private set; } = float.NaN;

    public bool PauseRequested { get; private set; }

    public Vector3 Screen { get; private set; } = new(1280f, 720f, 1f);

    public InputDevice Device { get; private set; }

    /// <summary>
    /// One list is refilled whenever a frame carries pointers, so a caller that needs them past the
    /// next read must copy them.
    /// </summary>
    public List<PointerState> Pointers { get; } = [];

    public int Hashes { get; private set; }

    /// <summary>The frame count the last hash record was taken after.</summary>
    public long HashFrame { get; private set; }

    public double HashTime { get; private set; }

    public ulong Hash { get; private set; }

    public ulong EndHash { get; private set; }

    public byte Buttons(int fileId) => buttons[fileId];

    public float Axis(int fileId) => axes[fileId];

    /// <summary>True when the next record (past any names) is a frame.</summary>
    public bool NextIsFrame()
    {
        // Names and answers are consumed here, but the tag of a frame, hash or end record is only
        // peeked at, so Next can still read it. At the end of the bytes Peek gives -1, the result
        // is false, and Next then reports the file as cut short.
        while (reader.Peek() is ReplayFormat.NameRecord or ReplayFormat.CaptureRecord)
        {
            reader.Frame = Frames;
            if (reader.Byte("record") == ReplayFormat.NameRecord)
            {
                ReadName();
            }
            else
            {
                ReadAnswer();
            }
        }

        return reader.Peek() == ReplayFormat.FrameRecord;
    }

    /// <summary>Reads up to and including the next frame, hash or end record.</summary>
    public Record Next()
    {
        while (true)
        {
            reader.Frame = Frames;
            var tag = reader.Byte("record");
            switch (tag)
            {
                case ReplayFormat.NameRecord:
                    ReadName();
                    continue;
                case ReplayFormat.CaptureRecord:
                    ReadAnswer();
                    continue;
                case ReplayFormat.FrameRecord:
                    ReadFrame();
                    return Record.Frame;
                case ReplayFormat.HashRecord:
                    var frame = reader.Long("hash frame");
                    // A hash belongs to the state after exactly the frames read so far; after 120
                    // frames, a record claiming 119 is refused.
                    if (frame != Frames)
                    {
                        throw reader.Broken($"a state hash claims frame {frame} after frame {Frames}");
                    }

                    HashFrame = frame;
                    HashTime = reader.Double("hash time");
                    Hash = reader.ULong("state hash");
                    Hashes++;
                    return Record.Hash;
                case ReplayFormat.EndRecord:
                    var total = reader.Long("frame total");
                    if (total != Frames)
                    {
                        throw reader.Broken($"the end mark counts {total} frames, the file holds {Frames}");
                    }

                    EndHash = reader.ULong("final state hash");
                    return Record.End;
                default:
                    throw reader.Broken($"unknown record {tag}");
            }
        }
    }

    /// <summary>True when a rebind's wait was answered before the frame last read.</summary>
    public bool Answered { get; private set; }

    /// <summary>The control the wait was answered with, or null when it was cancelled.</summary>
    public string? Answer { get; private set; }

    /// <summary>Forgets the answer once it has been given to the world.</summary>
    public void ClearAnswer()
    {
        Answered = false;
        Answer = null;
    }

    private void ReadAnswer()
    {
        var kind = reader.Byte("rebind answer");
        if (kind > 1)
        {
            throw reader.Broken($"unknown rebind answer {kind}");
        }

        // The answer stays set until ClearAnswer, even across later frames, so the player clears
        // it as soon as it has picked it up.
        Answered = true;
        Answer = kind == 1 ? reader.Text("rebound control") : null;
    }

    private void ReadName()
    {
        var id = reader.Count("name id");
        // Ids must run 0, 1, 2 and so on, which lets an id serve directly as an index into the
        // arrays here and the collected names list.
        if (id != NameCount)
        {
            throw reader.Broken($"name id {id} out of order (expected {NameCount})");
        }

        var name = reader.Text("action name");
        // The list is null during playback, yet the text must still be read to get past it.
        collectNames?.Add(name);
        NameCount++;
        // Names arrive one at a time, so one doubling is enough: the 33rd name takes the arrays
        // from 32 to 64.
        if (NameCount > buttons.Length)
        {
            Array.Resize(ref buttons, buttons.Length * 2);
            Array.Resize(ref axes, axes.Length * 2);
        }
    }

    private void ReadFrame()
    {
        var flags = reader.Byte("frame flags");
        if ((flags & 0x80) != 0)
        {
            throw reader.Broken($"unknown frame flags {flags}");
        }

        if ((flags & ReplayFormat.HasDelta) != 0)
        {
            var delta = reader.Float("frame time");
            if (!float.IsFinite(delta) || delta < 0f)
            {
                throw reader.Broken($"frame time {delta} is not a time");
            }

            Delta = delta;
        }
        else if (float.IsNaN(Delta))
        {
            throw reader.Broken("the first frame has no frame time");
        }

        if ((flags & ReplayFormat.HasButtons) != 0)
        {
            // The count is of changed entries, so it cannot exceed the number of names.
            var count = reader.Count("button count", NameCount);
            for (var i = 0; i < count; i++)
            {
                // C# evaluates the index before the right-hand side, which matches the file's
                // order of id, then state.
                buttons[Id()] = reader.Byte("button state");
            }
        }

        if ((flags & ReplayFormat.HasAxes) != 0)
        {
            var count = reader.Count("axis count", NameCount);
            for (var i = 0; i < count; i++)
            {
                var id = Id();
                var value = reader.Float("axis value");
                if (!float.IsFinite(value))
                {
                    throw reader.Broken($"axis value {value} is not a number");
                }

                axes[id] = value;
            }
        }

        if ((flags & ReplayFormat.HasPointers) != 0)
        {
            var count = reader.Count("pointer count", 64);
            // Pointers are stored as a full list, not as changes, so a count of zero removes them
            // all.
            Pointers.Clear();
            for (var i = 0; i < count; i++)
            {
                var id = reader.Count("pointer id", int.MaxValue);
                var position = new Vector2(reader.Float("pointer x"), reader.Float("pointer y"));
                if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
                {
                    throw reader.Broken($"pointer position {position} is not on any screen");
                }

                var bits = reader.Byte("pointer state");
                Pointers.Add(new PointerState
                {
                    Id = id,
                    Position = position,
                    Down = (bits & ReplayFormat.Held) != 0,
                    Pressed = (bits & ReplayFormat.Pressed) != 0,
                    Released = (bits & ReplayFormat.Released) != 0,
                });
            }
        }

        // Set afresh by each frame, unlike the values around it, which persist until changed.
        PauseRequested = (flags & ReplayFormat.PauseRequested) != 0;
        if ((flags & ReplayFormat.HasScreen) != 0)
        {
            var screen = new Vector3(reader.Float("screen width"), reader.Float("screen height"), reader.Float("interface scale"));
            // The ranges are negated as a whole so that NaN, which fails every comparison, is
            // refused too.
            if (!(screen.X is >= 1f and <= 65536f) || !(screen.Y is >= 1f and <= 65536f) || !(screen.Z is > 0f and <= 16f))
            {
                throw reader.Broken($"screen {screen.X} x {screen.Y} at interface scale {screen.Z} is not a screen");
            }

            Screen = screen;
        }

        if ((flags & ReplayFormat.HasDevice) != 0)
        {
            var device = reader.Byte("input device");
            if (device > (byte)InputDevice.Touch)
            {
                throw reader.Broken($"unknown input device {device}");
            }

            Device = (InputDevice)device;
        }

        // Counted only once the whole frame has been read and accepted; hash and end records are
        // checked against this number.
        Frames++;
    }

    private int Id()
    {
        // The reader's own limit is left wide open so that an unnamed id gets the clearer message
        // below.
        var id = reader.Count("action id", int.MaxValue);
        if (id >= NameCount)
        {
            throw reader.Broken($"action id {id} was never named");
        }

        return id;
    }
}
