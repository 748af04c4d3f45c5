using System.Text;

namespace Duskwend.Desktop.Ui;

/// <summary>
/// A reusable, zero-terminated UTF-8 line for raylib's text calls, built from literals and numbers without
/// allocating, so overlays that change every frame cost no garbage.
/// </summary>
internal sealed class TextBuffer
{
    private readonly byte[] bytes;
    private int length;

    public TextBuffer(int capacity = 256) => bytes = new byte[capacity];

    public int Length => length;

    public TextBuffer Clear()
    {
        length = 0;
        bytes[0] = 0;
        return this;
    }

    public TextBuffer Append(ReadOnlySpan<byte> utf8)
    {
        var n = Math.Min(utf8.Length, bytes.Length - 1 - length);
        utf8[..n].CopyTo(bytes.AsSpan(length));
        length += n;
        bytes[length] = 0;
        return this;
    }

    /// <summary>Appends text; meant for strings made once (scene names), not for per-frame values.</summary>
    public TextBuffer Append(string text)
    {
        var room = bytes.Length - 1 - length;
        if (Encoding.UTF8.GetMaxByteCount(text.Length) <= room || Encoding.UTF8.GetByteCount(text) <= room)
        {
            length += Encoding.UTF8.GetBytes(text, bytes.AsSpan(length));
        }

        bytes[length] = 0;
        return this;
    }

    public TextBuffer Append(long value)
    {
        if (value.TryFormat(bytes.AsSpan(length, bytes.Length - 1 - length), out var written, default, System.Globalization.CultureInfo.InvariantCulture))
        {
            length += written;
        }

        bytes[length] = 0;
        return this;
    }

    public TextBuffer Append(double value, int decimals)
    {
        ReadOnlySpan<char> format = decimals switch { 0 => "F0", 1 => "F1", 2 => "F2", _ => "F3" };
        if (value.TryFormat(bytes.AsSpan(length, bytes.Length - 1 - length), out var written, format, System.Globalization.CultureInfo.InvariantCulture))
        {
            length += written;
        }

        bytes[length] = 0;
        return this;
    }

    /// <summary>The text with its terminating zero, for pinning.</summary>
    public ReadOnlySpan<byte> WithTerminator => bytes.AsSpan(0, length + 1);

    public override string ToString() => Encoding.UTF8.GetString(bytes, 0, length);
}
