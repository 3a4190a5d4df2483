namespace Platform.Imaging;

/// <summary>A decoded image: RGBA, 8 bits a channel, rows from top to bottom, no padding between rows.</summary>
public sealed class ImageData
{
    public ImageData(int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.LongLength != (long)width * height * 4)
        {
            throw new ArgumentException($"Expected {(long)width * height * 4} bytes for {width}x{height} RGBA, got {pixels.LongLength}.", nameof(pixels));
        }

        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Width * Height * 4 bytes: R, G, B, A of the top-left pixel first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Byte offset of pixel (x, y), y counted from the top row.</summary>
    public int OffsetOf(int x, int y) => ((y * Width) + x) * 4;
}
