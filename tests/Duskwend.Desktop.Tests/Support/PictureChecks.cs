namespace Duskwend.Desktop.Tests.Support;

/// <summary>Measures of a screenshot that tell a drawn frame from a blank or broken one.</summary>
public static class PictureChecks
{
    /// <summary>Mean brightness (0..255) of a region.</summary>
    public static double MeanLuma(PngImage image, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                sum += Luma(image.Pixel(x, y));
                n++;
            }
        }

        return n == 0 ? 0 : sum / n;
    }

    /// <summary>Mean colour of a region.</summary>
    public static (double R, double G, double B) MeanColour(PngImage image, int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = image.Pixel(x, y);
                r += p.R;
                g += p.G;
                b += p.B;
                n++;
            }
        }

        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }

    /// <summary>Standard deviation of brightness over the whole picture.</summary>
    public static double LumaDeviation(PngImage image)
    {
        var mean = MeanLuma(image, 0, 0, image.Width, image.Height);
        double sum = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var d = Luma(image.Pixel(x, y)) - mean;
                sum += d * d;
            }
        }

        return Math.Sqrt(sum / (image.Width * image.Height));
    }

    /// <summary>How many distinct colours remain when each channel is cut to 8 levels (a rough count of colour regions).</summary>
    public static int CoarseColourCount(PngImage image, int x0, int y0, int x1, int y1, int minimumPixels)
    {
        var counts = new Dictionary<int, int>();
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                var key = (r >> 5) << 6 | (g >> 5) << 3 | (b >> 5);
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        }

        return counts.Values.Count(c => c >= minimumPixels);
    }

    /// <summary>
    /// Sharp light-dark steps per row in a region: text has many, a smooth gradient or a flat wall almost none.
    /// </summary>
    public static double EdgesPerRow(PngImage image, int x0, int y0, int x1, int y1, int step)
    {
        var edges = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0 + 1; x < x1; x++)
            {
                if (Math.Abs(Luma(image.Pixel(x, y)) - Luma(image.Pixel(x - 1, y))) >= step)
                {
                    edges++;
                }
            }
        }

        return (double)edges / Math.Max(1, y1 - y0);
    }

    public static double Luma((byte R, byte G, byte B) p) => 0.299 * p.R + 0.587 * p.G + 0.114 * p.B;
}
