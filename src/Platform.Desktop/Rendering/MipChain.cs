namespace Platform.Desktop.Rendering;

/// <summary>
/// A texture's mipmap levels made on the CPU, one after the other in one buffer as the upload takes them. The
/// driver's own mipmap generation stalls a software renderer for 10–90 ms a texture (it draws every level and
/// waits), which made the first frame wait a quarter of a second; averaging 2 × 2 texels here takes about 1 ms for
/// 512², with the same box filter.
/// </summary>
internal static class MipChain
{
    /// <summary>Levels of a full chain down to 1 × 1: each halves the size, rounding down, never below 1.</summary>
    public static int LevelCount(int width, int height)
    {
        int levels = 1;
        for (int size = Math.Max(width, height); size > 1; size >>= 1)
        {
            levels++;
        }

        return levels;
    }

    /// <summary>Bytes of the whole chain for a <paramref name="width"/> × <paramref name="height"/> texture.</summary>
    public static long ByteCount(int width, int height, out int levels)
    {
        levels = LevelCount(width, height);
        long total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += (long)w * h * 4;
        }

        return total;
    }

    /// <summary>RGBA8 <paramref name="pixels"/> followed by every smaller level.</summary>
    public static byte[] Build(byte[] pixels, int width, int height, out int levels)
    {
        var chain = new byte[ByteCount(width, height, out levels)];
        Build(pixels, width, height, chain);
        return chain;
    }

    /// <summary>
    /// The chain written into <paramref name="chain"/> (<see cref="ByteCount"/> long), so an upload can build it in
    /// memory it frees right after: a fresh array each time is large-object garbage only a full collection takes.
    /// </summary>
    public static void Build(ReadOnlySpan<byte> pixels, int width, int height, Span<byte> chain)
    {
        int levels = LevelCount(width, height);
        int level0 = width * height * 4;
        pixels[..level0].CopyTo(chain);
        int source = 0, sw = width, sh = height;
        int target = level0;
        for (int i = 1; i < levels; i++)
        {
            int tw = Math.Max(1, sw / 2), th = Math.Max(1, sh / 2);
            Halve(chain, source, sw, sh, target, tw, th);
            source = target;
            target += tw * th * 4;
            sw = tw;
            sh = th;
        }
    }

    // Each texel of the smaller level averages the 2 × 2 texels above it, rounding to nearest; where the larger
    // level is one texel wide or high the same texel counts twice, which is the average of two.
    private static void Halve(Span<byte> data, int source, int sw, int sh, int target, int tw, int th)
    {
        int dx = sw > 1 ? 4 : 0;
        int dy = sh > 1 ? sw * 4 : 0;
        for (int y = 0; y < th; y++)
        {
            int row = source + (y * 2 * sw * 4);
            int o = target + (y * tw * 4);
            for (int x = 0; x < tw; x++, o += 4)
            {
                int s = row + (x * 2 * 4);
                for (int c = 0; c < 4; c++)
                {
                    int sum = data[s + c] + data[s + dx + c] + data[s + dy + c] + data[s + dx + dy + c];
                    data[o + c] = (byte)((sum + 2) >> 2);
                }
            }
        }
    }
}
