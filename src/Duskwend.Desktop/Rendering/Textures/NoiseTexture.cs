/*
 * Builds a repeating greyscale image by summing value noise at several scales. Generate blends the
 * octaves for each pixel through Smooth, which interpolates hashed corner values from Lattice, and
 * then stretches the finished field to bytes in a second pass, since the extremes are known only
 * once all pixels are done.
 */
namespace Duskwend.Desktop.Rendering.Textures;

/// <summary>
/// A tileable greyscale value-noise texture made from a fixed hash, so every run and every machine draws the
/// same surface detail without shipping an image.
/// </summary>
internal static class NoiseTexture
{
    /// <summary>Size by size bytes, centred on 128, tiling seamlessly.</summary>
    public static byte[] Generate(int size, uint seed)
    {
        // Needs a size of at least 16, or no octave runs and the total stays zero; powers of two
        // keep each halved period a divisor.
        var pixels = new byte[size * size];
        var values = new float[size * size];
        var min = float.MaxValue;
        var max = float.MinValue;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var v = 0f;
                var amplitude = 1f;
                var total = 0f;
                // Periods that divide the size keep every octave tileable.
                for (var period = size / 4; period >= 4; period /= 2)
                {
                    // Adding the period to the seed gives each octave its own lattice.
                    v += amplitude * Smooth(x, y, period, size, seed + (uint)period);
                    total += amplitude;
                    amplitude *= 0.55f;
                }

                v /= total;
                values[y * size + x] = v;
                min = MathF.Min(min, v);
                max = MathF.Max(max, v);
            }
        }

        // The lowest value maps to 0 and the highest to 255; the floor avoids dividing by zero on
        // a flat field.
        var range = MathF.Max(1e-6f, max - min);
        for (var i = 0; i < values.Length; i++)
        {
            pixels[i] = (byte)MathF.Round((values[i] - min) / range * 255f);
        }

        return pixels;
    }

    private static float Smooth(int x, int y, int period, int size, uint seed)
    {
        var cells = size / period;
        var fx = (float)x / period;
        var fy = (float)y / period;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = Fade(fx - x0);
        var ty = Fade(fy - y0);
        var a = Lattice(x0 % cells, y0 % cells, seed);
        // Wrapping joins opposite edges: at size 256, period 64, x 255 lies in cell 3, whose right
        // corner is 4 % 4 = 0.
        var b = Lattice((x0 + 1) % cells, y0 % cells, seed);
        var c = Lattice(x0 % cells, (y0 + 1) % cells, seed);
        var d = Lattice((x0 + 1) % cells, (y0 + 1) % cells, seed);
        return Lerp(Lerp(a, b, tx), Lerp(c, d, tx), ty);
    }

    /// <summary>
    /// Slope is zero at 0 and 1, so cells meet without creases.
    /// </summary>
    private static float Fade(float t) => t * t * (3f - 2f * t);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Lattice(int x, int y, uint seed)
    {
        // Relies on uint multiplication wrapping on overflow.
        var h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ seed * 0xCB1AB31Fu;
        h ^= h >> 13;
        h *= 0x5BD1E995u;
        h ^= h >> 15;
        return (h & 0xFFFF) / 65535f;
    }
}
