using System.Buffers.Binary;
using StbImageSharp;

namespace Platform.Imaging;

/// <summary>
/// Decodes PNG files to RGBA8 through StbImageSharp. Before handing the bytes over it walks the chunks itself:
/// stb ignores chunk CRCs and sizes its buffers from the header, so a damaged or hostile file is caught here,
/// before anything large is allocated. Never throws on bad input: returns null and logs one warning.
/// </summary>
public static class PngDecoder
{
    /// <summary>Widest or tallest image accepted, in pixels.</summary>
    public const int MaxSide = 16384;

    /// <summary>Most pixels accepted in one image (256 MiB once expanded to RGBA).</summary>
    public const int MaxPixels = 1 << 26;

    // Deflate cannot expand its input by more than about 1032 to 1 (two one-bit codes per 258-byte match).
    private const long MaxInflateRatio = 1032;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The image, or null with one warning naming <paramref name="name"/> and the reason.</summary>
    public static ImageData? Decode(byte[]? data, string name)
    {
        ImageData? image = TryDecode(data, data?.Length ?? 0, pool: null, out string? problem);
        if (image is null)
        {
            Log.Warning($"Cannot decode PNG '{name}': {problem}.");
        }

        return image;
    }

    /// <summary>
    /// Decodes the first <paramref name="length"/> bytes of <paramref name="data"/> without logging: the image,
    /// or null and the reason. With a <paramref name="pool"/> the pixels are rented from it (the caller returns
    /// them), so repeated decodes of same-sized images allocate no new pixel arrays. Safe on any thread.
    /// </summary>
    public static ImageData? TryDecode(byte[]? data, int length, PixelPool? pool, out string? problem)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (data is not null && length > data.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(length));
        }

        problem = Check(data is null ? default : data.AsSpan(0, length), out int width, out int height);
        if (problem != null)
        {
            return null;
        }

        try
        {
            if (pool is not null && IntoPool(data!, length, pool, width, height, out problem) is { } pooled)
            {
                return pooled;
            }

            if (problem != null)
            {
                return null;
            }

            ImageResult result = length == data!.Length
                ? ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha)
                : ImageResult.FromStream(new MemoryStream(data, 0, length, writable: false), ColorComponents.RedGreenBlueAlpha);
            if (result == null || result.Data == null)
            {
                problem = "the decoder returned no image";
            }
            else if (result.Width != width || result.Height != height || result.Data.LongLength != (long)width * height * 4)
            {
                problem = $"the decoder returned {result.Width}x{result.Height} for a {width}x{height} header";
            }
            else
            {
                return new ImageData(width, height, result.Data);
            }
        }
        catch (Exception ex)
        {
            problem = $"corrupt image data ({ex.Message})";
        }

        return null;
    }

    // stb's own entry point copies its native result into a fresh managed array; this one copies it into a
    // pooled buffer instead. Null with no problem when stb's native free cannot be found (the caller then
    // decodes the allocating way).
    private static unsafe ImageData? IntoPool(byte[] data, int length, PixelPool pool, int width, int height, out string? problem)
    {
        problem = null;
        delegate*<void*, void> free = NativeFree;
        if (free == null)
        {
            return null;
        }

        var context = new StbImage.stbi__context(new MemoryStream(data, 0, length, writable: false));
        int x, y, comp;
        byte* result = StbImage.stbi__load_and_postprocess_8bit(context, &x, &y, &comp, 4);
        if (result == null)
        {
            problem = "the decoder returned no image";
            return null;
        }

        try
        {
            if (x != width || y != height)
            {
                problem = $"the decoder returned {x}x{y} for a {width}x{height} header";
                return null;
            }

            byte[] pixels = pool.Rent(width * height * 4);
            new ReadOnlySpan<byte>(result, pixels.Length).CopyTo(pixels);
            return new ImageData(width, height, pixels);
        }
        finally
        {
            free(result);
        }
    }

    private static readonly unsafe delegate*<void*, void> NativeFree = FindNativeFree();

    private static unsafe delegate*<void*, void> FindNativeFree()
    {
        System.Reflection.MethodInfo? free = typeof(ImageResult).Assembly
            .GetType("StbImageSharp.Hebron.Runtime.CRuntime")?
            .GetMethod("free", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static, [typeof(void*)]);
        return free is null || free.ReturnType != typeof(void) ? null : (delegate*<void*, void>)free.MethodHandle.GetFunctionPointer();
    }

    /// <summary>Checks the signature, the header and every chunk's length and CRC; null when all is well.</summary>
    private static string? Check(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (data.IsEmpty)
        {
            return "the file is empty";
        }

        if (data.Length < Signature.Length || !data[..Signature.Length].SequenceEqual(Signature))
        {
            return "not a PNG file (bad signature)";
        }

        int pos = Signature.Length;
        long idatBytes = 0;
        bool first = true;
        bool sawPalette = false;
        byte colorType = 0;
        int bitsPerPixel = 0;
        while (true)
        {
            if (data.Length - pos < 12)
            {
                return $"truncated at byte {data.Length} (no end chunk)";
            }

            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            ReadOnlySpan<byte> type = data.Slice(pos + 4, 4);
            string typeName = ChunkName(type);
            if (!IsChunkType(type))
            {
                return $"bad chunk type at byte {pos}";
            }

            if (length > int.MaxValue || length > (uint)(data.Length - pos - 12))
            {
                return $"truncated: chunk '{typeName}' at byte {pos} claims {length} bytes";
            }

            ReadOnlySpan<byte> body = data.Slice(pos + 8, (int)length);
            uint storedCrc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            if (Crc32.Compute(data.Slice(pos + 4, 4 + (int)length)) != storedCrc)
            {
                return $"chunk '{typeName}' at byte {pos} is damaged (CRC mismatch)";
            }

            if (first)
            {
                if (typeName != "IHDR" || length != 13)
                {
                    return "the first chunk is not a valid header";
                }

                string? headerProblem = CheckHeader(body, out width, out height, out colorType, out bitsPerPixel);
                if (headerProblem != null)
                {
                    return headerProblem;
                }

                first = false;
            }
            else if (typeName == "IHDR")
            {
                return "a second header chunk";
            }
            else if (typeName == "PLTE")
            {
                sawPalette = true;
            }
            else if (typeName == "IDAT")
            {
                idatBytes += length;
            }
            else if (typeName == "IEND")
            {
                break;
            }

            pos += 12 + (int)length;
        }

        if (idatBytes == 0)
        {
            return "no image data";
        }

        if (colorType == 3 && !sawPalette)
        {
            return "a palette image without a palette";
        }

        // Filtered rows hold at least this much; a header promising more than the data can inflate to is a lie
        // that would otherwise cost a full-size allocation.
        long needed = ((long)width * height * bitsPerPixel + 7) / 8;
        if (needed > (idatBytes * MaxInflateRatio) + 1024)
        {
            return $"{width}x{height} needs at least {needed} bytes of pixels, more than {idatBytes} compressed bytes can hold";
        }

        return null;
    }

    private static string? CheckHeader(ReadOnlySpan<byte> ihdr, out int width, out int height, out byte colorType, out int bitsPerPixel)
    {
        uint w = BinaryPrimitives.ReadUInt32BigEndian(ihdr);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(ihdr[4..]);
        byte depth = ihdr[8];
        colorType = ihdr[9];
        width = 0;
        height = 0;
        bitsPerPixel = 0;
        if (w == 0 || h == 0)
        {
            return $"empty image ({w}x{h})";
        }

        if (w > MaxSide || h > MaxSide || (ulong)w * h > MaxPixels)
        {
            return $"absurd dimensions {w}x{h} (limit {MaxSide} a side, {MaxPixels} pixels)";
        }

        int channels = colorType switch
        {
            0 when depth is 1 or 2 or 4 or 8 or 16 => 1,
            3 when depth is 1 or 2 or 4 or 8 => 1,
            2 when depth is 8 or 16 => 3,
            4 when depth is 8 or 16 => 2,
            6 when depth is 8 or 16 => 4,
            _ => 0,
        };
        if (channels == 0)
        {
            return $"unsupported colour type {colorType} with bit depth {depth}";
        }

        if (ihdr[10] != 0 || ihdr[11] != 0 || ihdr[12] > 1)
        {
            return "unknown compression, filter or interlace method";
        }

        width = (int)w;
        height = (int)h;
        bitsPerPixel = channels * depth;
        return null;
    }

    private static bool IsChunkType(ReadOnlySpan<byte> type)
    {
        foreach (byte b in type)
        {
            if (!char.IsAsciiLetter((char)b))
            {
                return false;
            }
        }

        return true;
    }

    private static string ChunkName(ReadOnlySpan<byte> type) =>
        IsChunkType(type) ? System.Text.Encoding.ASCII.GetString(type) : "????";
}
