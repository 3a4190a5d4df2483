/*
 * Decodes an image file into RGBA bytes, four per pixel and row by row from the top, and measures
 * colours on them. Load is the way in, because the constructor is private. The measurements read
 * red, green and blue and skip the alpha byte.
 */
using StbImageSharp;

namespace EndToEnd.Tests.Support;

/// <summary>A decoded screenshot with the measurements the window tests make on it.</summary>
public sealed class Screenshot
{
    private readonly byte[] _rgba;

    private Screenshot(int width, int height, byte[] rgba)
    {
        this.width = width;
        this.height = height;
        _rgba = rgba;
    }

    public int width { get; }

    public int height { get; }

    public static Screenshot Load(string path)
    {
        using FileStream f = File.OpenRead(path);
        ImageResult image = ImageResult.FromStream(f, ColorComponents.RedGreenBlueAlpha);
        return new Screenshot(image.Width, image.Height, image.Data);
    }

    public (int R, int G, int B) Pixel(int x, int y)
    {
        // With a width of 100, pixel (3, 2) starts at byte (2 * 100 + 3) * 4 = 812. Callers keep x
        // below width, because a larger x would index into the next row.
        int i = ((y * width) + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int i = 0; i < _rgba.Length; i += 4)
        {
            // Packs the three channels into one integer so that equal colours collide in the set:
            // (1, 2, 3) becomes 0x010203.
            set.Add((_rgba[i] << 16) | (_rgba[i + 1] << 8) | _rgba[i + 2]);
        }

        return set.Count;
    }

    /// <summary>Mean colour and the standard deviation of brightness over a rectangle.</summary>
    public (double R, double G, double B, double LumaDeviation) Stats(int x0, int y0, int w, int h)
    {
        double r = 0, g = 0, b = 0, l = 0, l2 = 0;
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                (int pr, int pg, int pb) = Pixel(x, y);
                double luma = (0.299 * pr) + (0.587 * pg) + (0.114 * pb);
                r += pr;
                g += pg;
                b += pb;
                l += luma;
                l2 += luma * luma;
                n++;
            }
        }

        double mean = l / n;
        // Variance is the mean of the squares minus the square of the mean: lumas 0 and 10 give 50
        // - 25 = 25, a deviation of 5. Rounding can push a flat area slightly below zero, and Max
        // keeps Sqrt from returning NaN then.
        return (r / n, g / n, b / n, Math.Sqrt(Math.Max(0, (l2 / n) - (mean * mean))));
    }

    /// <summary>Mean absolute difference per colour channel of two pictures of one size.</summary>
    public static double MeanDifference(Screenshot a, Screenshot b)
    {
        if (a.width != b.width || a.height != b.height)
        {
            // Infinity exceeds any finite limit, so pictures of different sizes count as different
            // without an exception.
            return double.PositiveInfinity;
        }

        long sum = 0;
        for (int i = 0; i < a._rgba.Length; i += 4)
        {
            sum += Math.Abs(a._rgba[i] - b._rgba[i]) + Math.Abs(a._rgba[i + 1] - b._rgba[i + 1]) + Math.Abs(a._rgba[i + 2] - b._rgba[i + 2]);
        }

        // The result runs from 0 for equal pictures to 255 for black against white.
        return sum / (a.width * (double)a.height * 3);
    }
}
