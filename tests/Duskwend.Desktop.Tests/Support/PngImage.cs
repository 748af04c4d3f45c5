/*
 * Turns a PNG file into plain RGB bytes so that tests can look at single pixels. Read walks the
 * chunks, takes size and format from IHDR, joins the IDAT bodies and inflates them, undoes the row
 * filters from top to bottom, then drops any alpha. The private constructor wraps the finished
 * array, and Pixel indexes into it. IHDR has to be met before unpacking starts, since its width,
 * height and channel count size the buffers.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Duskwend.Desktop.Tests.Support;

/// <summary>A decoded 8-bit RGB or RGBA PNG (what the program's screenshots are), read without any graphics library.</summary>
public sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        Rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Three bytes per pixel, rows top to bottom.</summary>
    public byte[] Rgb { get; }

    /// <summary>
    /// With Width 4, pixel (1, 2) starts at (2 * 4 + 1) * 3 = 27. Keep x below Width, or the index
    /// falls into the next row.
    /// </summary>
    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        var i = (y * Width + x) * 3;
        return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
    }

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!data.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException($"{path} is not a PNG file");
        }

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        var at = 8;
        while (at + 8 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                var depth = body[8];
                var colour = body[9];
                if (depth != 8 || (colour != 2 && colour != 6) || body[12] != 0)
                {
                    throw new InvalidDataException($"{path}: only 8-bit non-interlaced RGB or RGBA is read here (depth {depth}, colour type {colour})");
                }

                channels = colour == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                // One zlib stream may be split over several IDAT chunks, so the bodies are joined
                // before inflating.
                compressed.Write(body);
            }
            else if (type == "IEND")
            {
                break;
            }

            // Length, type and CRC take 4 bytes each around the body.
            at += 12 + length;
        }

        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row is led by one byte that names its filter, hence stride + 1.
        var raw = new byte[(stride + 1) * height];
        inflater.ReadExactly(raw);
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var output = pixels.AsSpan(y * stride, stride);
            // The row above the first counts as zeros.
            var previous = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                var left = i >= channels ? output[i - channels] : 0;
                var up = previous[i];
                var upLeft = i >= channels ? previous[i - channels] : 0;
                // The cast keeps the sum modulo 256, as PNG filters require: 200 + 100 gives 44.
                // The neighbours must be finished bytes, so rows and bytes are rebuilt in order.
                output[i] = (byte)(line[i] + filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"{path}: unknown PNG filter {filter}"),
                });
            }
        }

        var rgb = new byte[width * height * 3];
        for (var p = 0; p < width * height; p++)
        {
            rgb[p * 3] = pixels[p * channels];
            rgb[p * 3 + 1] = pixels[p * channels + 1];
            rgb[p * 3 + 2] = pixels[p * channels + 2];
        }

        return new PngImage(width, height, rgb);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c; ties go to a, then b, an order the PNG format
    /// fixes. For 50, 60, 52 the estimate is 58 and the distances are 8, 2 and 6, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
