/*
 * Decodes a WAV file held in memory into 16-bit samples. Decode walks the chunks in file order,
 * remembers the format chunk, skips unknown ones and returns at the first data chunk, which
 * Convert checks and turns into samples. Problems it detects are thrown as a ContentException
 * built by Fail.
 */
using System.Buffers.Binary;
using Duskwend.Engine.Content;

namespace Duskwend.Engine.Audio;

/// <summary>Reads RIFF WAVE files: PCM of 8, 16, 24 or 32 bits, or 32-bit float, mono or stereo.</summary>
internal static class WavDecoder
{
    public static AudioClip Decode(byte[] data, string name, string file)
    {
        // The length test comes first because Tag reads four bytes without checking.
        if (data.Length < 12 || !Tag(data, 0, "RIFF") || !Tag(data, 8, "WAVE"))
        {
            throw Fail(file, "not a WAV file (no RIFF/WAVE header)");
        }

        int format = 0, channels = 0, rate = 0, bits = 0;
        var haveFormat = false;
        var offset = 12;
        while (offset + 8 <= data.Length)
        {
            var size = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(offset + 4));
            var body = offset + 8;
            // The size is read as signed, so one of 2 GB or more turns negative and is refused
            // here.
            if (size < 0 || body + size > data.Length)
            {
                throw Fail(file, "a chunk runs past the end of the file");
            }

            if (Tag(data, offset, "fmt "))
            {
                if (size < 16)
                {
                    throw Fail(file, "the format chunk is too short");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 14));
                // The sub-format lies at bytes 24 and 25 of the chunk, hence the minimum of 26.
                if (format == 0xFFFE && size >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 24)); // the extensible form's sub-format
                }

                haveFormat = true;
            }
            else if (Tag(data, offset, "data"))
            {
                if (!haveFormat)
                {
                    throw Fail(file, "the data chunk comes before the format chunk");
                }

                return new AudioClip(name, Convert(data.AsSpan(body, size), format, bits, channels, rate, file), channels, rate);
            }

            // Chunks are padded to an even length: after a size of 5 the next one starts 6 bytes
            // on.
            offset = body + size + (size & 1);
        }

        throw Fail(file, "no data chunk");
    }

    private static short[] Convert(ReadOnlySpan<byte> bytes, int format, int bits, int channels, int rate, string file)
    {
        if (channels is < 1 or > 2)
        {
            throw Fail(file, $"{channels} channels; only mono and stereo are played");
        }

        if (rate is < 8000 or > 192000)
        {
            throw Fail(file, $"a sample rate of {rate} Hz");
        }

        var width = bits / 8;
        // Must run before the division below, since fewer than 8 bits would give a width of 0.
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(format == 3 && bits == 32))
        {
            throw Fail(file, $"sample format {format} with {bits} bits; expected PCM (8, 16, 24, 32 bits) or 32-bit float");
        }

        var count = bytes.Length / width;
        // Drops an incomplete last frame, so 7 stereo samples become 6.
        var result = new short[count - count % channels];
        for (var i = 0; i < result.Length; i++)
        {
            var s = bytes.Slice(i * width, width);
            // 8-bit samples are unsigned around 128, so 128 becomes 0 and 255 becomes 32512. The
            // 24 and 32-bit forms keep only their top 16 bits, and floats beyond full scale are
            // clamped so they cannot wrap.
            result[i] = (format, bits) switch
            {
                (1, 8) => (short)((s[0] - 128) << 8),
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s),
                (1, 24) => (short)((s[1] | (s[2] << 8))),
                (1, 32) => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
                _ => (short)Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(s) * 32767f, -32768f, 32767f),
            };
        }

        return result;
    }

    private static bool Tag(byte[] data, int offset, string tag) =>
        data[offset] == tag[0] && data[offset + 1] == tag[1] && data[offset + 2] == tag[2] && data[offset + 3] == tag[3];

    /// <summary>
    /// Returns the exception instead of throwing it, so that the throw at the call site shows the
    /// compiler that the path ends there.
    /// </summary>
    private static ContentException Fail(string file, string message) => new(new ContentError(file, "", "", message));
}
